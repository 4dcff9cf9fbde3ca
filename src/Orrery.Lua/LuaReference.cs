using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua;

/// <summary>
/// A Lua value held by C# through the Lua registry. Dispose releases it at once; a reference that is only
/// dropped is released on the main thread the next time the state is used. Main thread only.
/// </summary>
public abstract class LuaReference : IDisposable
{
    private int reference;

    private protected LuaReference(LuaState state, int reference, string kind)
    {
        State = state;
        this.reference = reference;
        state.TrackReference(reference, kind);
    }

    ~LuaReference()
    {
        if (reference > 0)
        {
            State.QueueUnref(reference);
        }
    }

    public LuaState State { get; }

    /// <summary>False once disposed or once its state has closed.</summary>
    public bool IsAlive => reference > 0 && !State.IsDisposed;

    internal int Reference
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var r = reference;
            if (r <= 0)
            {
                ThrowReleased();
            }

            return r;
        }
    }

    [DoesNotReturn]
    private void ThrowReleased() => throw new ObjectDisposedException(GetType().Name);

    /// <summary>Pushes the referenced value onto <paramref name="L"/>.</summary>
    internal void Push(nint L) => lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);

    public void Dispose()
    {
        var r = reference;
        reference = 0;
        if (r > 0)
        {
            State.ReleaseReference(r);
        }

        GC.SuppressFinalize(this);
    }
}
