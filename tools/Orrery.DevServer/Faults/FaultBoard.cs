/*
 * Holds one fault switch per service, shared by the endpoints that obey them and the control
 * endpoint that changes them.
 */
namespace Orrery.DevServer.Faults;

/// <summary>The fault switches of all services of one server.</summary>
internal sealed class FaultBoard
{
    public FaultSwitch Resources { get; } = new("resources", FaultModes.Resources);

    public FaultSwitch Game { get; } = new("game", FaultModes.Game);

    public FaultSwitch Protobuf { get; } = new("protobuf", FaultModes.Protobuf);

    public IEnumerable<FaultSwitch> All => [Resources, Game, Protobuf];

    /// <summary>
    /// Case-sensitive; null for an unknown service.
    /// </summary>
    public FaultSwitch? Find(string service) => All.FirstOrDefault(s => s.Service == service);
}
