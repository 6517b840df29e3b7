using Handhold.Engine.Rendering;

namespace Handhold.Game.Water;

/// <summary>Scrolls its renderer's water texture: along +x at the speed, down five times as fast.</summary>
public sealed class WaterMaterialScript : Component, IStart, IUpdate
{
    public float scrollSpeed = 0.015f;
    public MeshRenderer? rend;

    public void Start() => rend = GetComponent<MeshRenderer>();

    public void Update()
    {
        if (rend is null) return;
        var t = Time.Now;
        rend.MaterialInstance.TextureOffset = new Vector2(t * scrollSpeed, -5f * t * scrollSpeed);
    }
}
