using System.Runtime.InteropServices;

namespace Orrery.Engine.Raylib;

/// <summary>The platform library could not be loaded; the message says what to do.</summary>
public sealed class PlatformLibraryMissingException(string message, Exception inner) : Exception(message, inner)
{
}

/// <summary>Checks once that the native drawing library loads, turning a loader failure into one clear message.</summary>
internal static class NativeCheck
{
    private static bool checkedOk;

    public static void EnsureRaylib()
    {
        if (checkedOk)
        {
            return;
        }

        try
        {
            _ = Raylib_cs.Raylib.ColorToInt(new Raylib_cs.Color(0, 0, 0, 0));
            checkedOk = true;
        }
        catch (DllNotFoundException ex)
        {
            throw new PlatformLibraryMissingException("The native drawing library (libraylib) could not be loaded: reinstall the player or run ./orrery setup.", ex);
        }
        catch (EntryPointNotFoundException ex)
        {
            throw new PlatformLibraryMissingException("The native drawing library (libraylib) is the wrong version: reinstall the player.", ex);
        }
        catch (BadImageFormatException ex)
        {
            throw new PlatformLibraryMissingException($"The native drawing library (libraylib) does not match this machine ({RuntimeInformation.ProcessArchitecture}).", ex);
        }
    }
}
