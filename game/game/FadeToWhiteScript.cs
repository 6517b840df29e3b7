using Handhold.Engine.Physics;
using Handhold.Engine.Rendering;
using Handhold.Engine.UI;

namespace Handhold.Game.GameFlow;

/// <summary>
/// The white overlay of the world's final zone: its trigger whitens the screen when the climber enters, and
/// the end teleport brings the picture back. The whiteness follows the square of the progress. A torso
/// that drops back out of the bottom of the band gets its picture back too: otherwise a climber who slips
/// just short of the end would go on climbing in a white screen.
/// </summary>
public sealed class FadeToWhiteScript : Component, IStart, IUpdate, ITriggerEnter2D, ITriggerExit2D
{
    public UiImage? image;
    public float t;
    public bool fadeToWhite;
    public float time;
    public Material? mat;

    public void Start()
    {
        image = GetComponentInChildren<UiImage>(includeInactive: true);
        mat ??= new Material { Name = "FadeWhite" };
        ApplyColor(t * t);
        Enabled = false;
    }

    public void FadeToWhite(float time)
    {
        if (image is not null) image.Enabled = true;
        this.time = time;
        t = 0f;
        Enabled = true;
        fadeToWhite = true;
    }

    /// <summary>Back to clear; the image stays on from the fade to white until the fade has finished.</summary>
    public void FadeFromWhite(float time)
    {
        this.time = time;
        t = 1f;
        Enabled = true;
        fadeToWhite = false;
    }

    public void Update()
    {
        var goal = fadeToWhite ? 1f : 0f;
        var maxMove = time * Time.FrameDelta;
        var remaining = goal - t;
        t = MathF.Abs(remaining) <= maxMove ? goal : t + MathF.Sign(remaining) * maxMove;
        if (MathF.Abs(t - goal) < 0.01f)
        {
            t = goal;
            ApplyColor(goal);
            Enabled = false;
            if (t == 0f && image is not null) image.Enabled = false;
        }
        ApplyColor(t * t);
    }

    private void ApplyColor(float alpha)
    {
        var c = new Color(1f, 1f, 1f, alpha);
        mat?.SetColor("_Color", c);
        // The overlay draws with the image's colour; the material carries the same value for its users.
        if (image is not null) image.Color = c;
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag("Player")) FadeToWhite(1f);
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        if (!fadeToWhite || !other.CompareTag("Player") || other.GameObject.Name != PauseSaveActivateScript.TorsoName) return;
        if (other.Transform.Position.Y < Transform.Position.Y) FadeFromWhite(1f);
    }
}
