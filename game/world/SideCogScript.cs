using Handhold.Engine.Physics;

namespace Handhold.Game.World;

/// <summary>
/// A two-box conveyor: two kinematic boxes slide sideways at a constant speed round a loop of length 2W
/// about the first box's starting place (W, the first box's collider width), while a cog turns with them.
/// </summary>
public sealed class SideCogScript : Component, IStart, IFixedUpdate
{
    /// <summary>How far past the end of the loop a box may drift before it is put back at the other end.</summary>
    public const float WrapSlack = 0.01f;

    public GameObject? cog;
    public Rigidbody2D? box1;
    public Rigidbody2D? box2;
    public BoxCollider2D? boxCollider1;
    public float speed = 1f;
    public float cogSpeed = 1f;
    public bool left;
    public Vector2 boxInitT;
    public float dir = 1f;

    /// <summary>Half the loop: the first box's collider width times this object's x scale.</summary>
    public float W => (boxCollider1?.Size.X ?? 0f) * Transform.LossyScale.X;

    public void Start()
    {
        if (!box1.Alive() || !box2.Alive())
        {
            Log.Warning($"{this}: a conveyor needs both boxes.");
            return;
        }
        boxCollider1 = box1.GetComponent<BoxCollider2D>();
        boxInitT = box1.Position;
        var w = W;
        box1.Position = boxInitT + new Vector2(-w / 2f, 0f);
        box2.Position = boxInitT + new Vector2(w / 2f, 0f);
        if (left) dir = -1f;
    }

    public void FixedUpdate()
    {
        var dt = Time.FixedDelta;
        var m = dt * speed * dir;
        if (box1.Alive()) MoveBox(box1, m);
        if (box2.Alive()) MoveBox(box2, m);
        if (cog.Alive()) Turning.AboutOwn(cog.Transform, Vector3.UnitY, -dir * cogSpeed * dt);
    }

    /// <summary>Moves the box along, or, once it has run off an end of the loop, puts it at the other end instead.</summary>
    public void MoveBox(Rigidbody2D box, float move)
    {
        var w = W;
        var p = box.Position;
        var d = p.X - boxInitT.X;
        if (d > w + WrapSlack) box.Position = boxInitT + new Vector2(-w, 0f);
        else if (d < -w - WrapSlack) box.Position = boxInitT + new Vector2(w, 0f);
        else box.MovePosition(p + new Vector2(move, 0f));
    }
}
