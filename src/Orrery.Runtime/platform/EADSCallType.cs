namespace Quelt.ADS;

/// <summary>The ad event codes the scripts receive.</summary>
public enum EADSCallType
{
    Initialize = 1,
    ReadyFinish = 2,
    ReadyFailed = 3,
    ShowStart = 4,
    ShowFinished = 5,
    ShowFailed = 6,
    ShowEnd = 7,
    AdClicked = 8,
    LoseFocus = 9,
    RegainsFocus = 10,
    RevenuePaid = 11,
    ShowReadyFailed = 12,
}
