using Orrery.Engine;

namespace Orrery.Player.Demo;

/// <summary>Turns its object about the view axis; children move with it.</summary>
public sealed class Orbit : Behaviour
{
    public float DegreesPerSecond = 30f;

    protected override void OnUpdate()
    {
        var euler = Transform.LocalEulerAngles;
        euler.Z = EngineMath.Wrap360(euler.Z + (DegreesPerSecond * Time.DeltaTime));
        Transform.LocalEulerAngles = euler;
    }
}
