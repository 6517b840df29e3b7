using Handhold.Engine.Physics;
using Handhold.Engine.Rendering;

namespace Handhold.Game.Climber;

/// <summary>Draws an arm as a line from the shoulder to the hand, late in each frame (after the bodies moved).</summary>
public sealed class ArmLine : Component, IStart, ILateUpdate
{
    public Transform? shoulder;
    public Rigidbody2D? hand;
    public float depth = -0.5f;
    public LineRenderer? line;

    public void Start()
    {
        line ??= GetComponent<LineRenderer>();
        if (line is null) return;
        line.UseWorldSpace = true;
        while (line.Positions.Count < 2) line.Positions.Add(Vector3.Zero);
    }

    public void LateUpdate()
    {
        if (line is null || shoulder is null || hand is null) return;
        var s = shoulder.Position;
        var h = hand.Transform.Position;
        line.Positions[0] = new Vector3(s.X, s.Y, depth);
        line.Positions[1] = new Vector3(h.X, h.Y, depth);
    }
}
