using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Orrery.Runtime.Tests.App;

/// <summary>
/// The runtime keeps what a run changes in its session: a static field of the runtime assembly that can change is a
/// <see cref="SessionLocal{T}"/>, unless it is listed here as the same for every run in the process.
/// </summary>
public class RuntimeStaticsTests
{
    /// <summary>Statics that may change but belong to the process, each with why.</summary>
    private static readonly Dictionary<string, string> ProcessWide = new(StringComparer.Ordinal)
    {
        ["RuntimeSession.current"] = "the session itself",
        ["RuntimeSession.slotCount"] = "slot numbers are process-wide",
        ["RuntimeSession.lastId"] = "session numbers are process-wide",
        ["Pellow.TinyNet.HttpClients.shared"] = "one connection pool for the process",
        ["Pellow.TinyNet.HttpClients.connectionLimit"] = "the pool's limit, set by every start of Main",
        ["DataSynHelper.classInfoMap"] = "reflection cache keyed by type",
        ["MainCanvas.Hits"] = "scratch list of one raycast, cleared before each use",
        ["ScriptCallbacks.RawEqual"] = "keyed by the Lua state",
        ["UIEffectGrayscale.Shared"] = "keyed by the engine",
        ["Quelt.Updated.RoundedSprite.Caches"] = "keyed by the engine",
        ["SDK.DesktopSdk.Functions"] = "constant table of the desktop SDK's functions",
        ["Quelt.Updated.AssetBundleResources.AllFiles"] = "constant filter",
        ["Quelt.Updated.AssetBundleResources.Package"] = "constant bundle list",
        ["Quelt.Updated.AssetBundleResources.Network"] = "constant bundle list",
        ["LuaEngine.bindingsPrepared"] = "the script API's member tables are sorted once per process",
    };

    [Fact]
    public void StaticFields_OfTheRuntime_ThatCanChangeAreSessionSlotsOrListed()
    {
        var offenders = new List<string>();
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var type in typeof(Main).Assembly.GetTypes().Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false)))
        {
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var name = (type.FullName ?? type.Name).Split('`')[0] + "." + field.Name;
                if (!CanChange(field))
                {
                    continue;
                }

                if (ProcessWide.ContainsKey(name))
                {
                    listed.Add(name);
                }
                else
                {
                    offenders.Add($"{name} ({field.FieldType.Name})");
                }
            }
        }

        Assert.True(offenders.Count == 0, "make these SessionLocal slots, or list them as process-wide with the reason:\n" + string.Join("\n", offenders));
        Assert.Empty(ProcessWide.Keys.Except(listed));
    }

    private static bool CanChange(FieldInfo field)
    {
        if (field.IsLiteral || field.IsDefined(typeof(ThreadStaticAttribute)))
        {
            return false;
        }

        var type = field.FieldType;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(SessionLocal<>))
        {
            return false;
        }

        if (!field.IsInitOnly)
        {
            return true;
        }

        // A read-only field still changes when what it holds does: collections and caches (a field typed as a
        // read-only view or an array is taken as a constant table).
        var view = type.IsInterface && type.Name.StartsWith("IReadOnly", StringComparison.Ordinal);
        return !type.IsArray && !view && (typeof(IEnumerable).IsAssignableFrom(type) && type != typeof(string)
            || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(ConditionalWeakTable<,>)));
    }
}
