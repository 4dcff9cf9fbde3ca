using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orrery.Lua.Binding;

/// <summary>
/// Compiles the methods a script engine's start runs (state creation, class registration, the Lua class builder's
/// C# side) ahead of their first call, on the worker thread that prepares the class tables. The start runs each of
/// them once, so without this most of its main-thread time is the JIT compiling code it then leaves.
/// </summary>
internal static class StartWarmup
{
    private static readonly Type[] Types =
    [
        typeof(LuaState), typeof(LuaRegistry), typeof(ClassMembers), typeof(Invokers), typeof(Overload), typeof(MethodGroup),
        typeof(ArgShape), typeof(Callbacks), typeof(DirectMembers), typeof(LuaConvert), typeof(ObjectTable), typeof(LuaFunction),
        typeof(LuaTable), typeof(LuaReference), typeof(ArgumentDiagnostics), typeof(DelegateFactory),
        typeof(Scripting.LuaClient), typeof(Scripting.LuaLooper), typeof(Scripting.LuaCoroutines), typeof(Scripting.StartPhases),
        typeof(Native.LuaNative), typeof(Modules.StructModule), typeof(Modules.Pb.PbModule),
    ];

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    public static void Run()
    {
        foreach (var type in Types)
        {
            Prepare(type);
        }
    }

    private static void Prepare(Type type)
    {
        if (type.ContainsGenericParameters)
        {
            return;
        }

        foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (method.IsAbstract || method.ContainsGenericParameters || method.IsDefined(typeof(UnmanagedCallersOnlyAttribute), false) ||
                (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0 || method.Attributes.HasFlag(MethodAttributes.PinvokeImpl))
            {
                continue;
            }

            try
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException or TypeLoadException)
            {
                // A method the runtime cannot compile ahead is compiled on its first call, as without the warm-up.
            }
        }

        // Lambdas and iterators live in nested compiler-made classes.
        foreach (var nested in type.GetNestedTypes(BindingFlags.NonPublic | BindingFlags.Public))
        {
            Prepare(nested);
        }
    }
}
