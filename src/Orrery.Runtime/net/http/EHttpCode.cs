namespace Pellow.TinyNet;

/// <summary>The result of every HTTP operation.</summary>
public enum EHttpCode
{
    None = -1,
    Success = 0,
    Failure = 1,
    Cancel = 2,
}
