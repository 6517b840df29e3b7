using System.Collections;
using Handhold.Engine.Physics;
using Handhold.Game.Water;
using Handhold.Game.World;

namespace Handhold.Game.Climber;

/// <summary>
/// Something a hand can close on: its material, how hard it can be pulled before the grip slips, which
/// surface wins when a hand touches several, whether it moves, and whether it is a loose object.
/// </summary>
public sealed class ClimbingSurface : Component, IAwake
{
    public SurfaceType surfaceType = SurfaceType.Rock;
    public float frictionForceLimit = 800f;
    public float dynamicMu = 0.8f;
    public int priority = 1;
    public bool isDynamic;
    public bool isPickup;
    public bool isVertical;
    public Rigidbody2D? dynamicRB;

    /// <summary>How many hands hold the surface now.</summary>
    public int isGrabbed;

    public void Awake()
    {
        if (dynamicRB is null) dynamicRB = GetComponent<Rigidbody2D>();
    }

    public void SurfaceGrabbed(ArmScript_v2 armScript)
    {
        isGrabbed++;
        if (surfaceType == SurfaceType.RunningWater) RunningWaterHere()?.AddHand(armScript);
        if (surfaceType is SurfaceType.Mushroom or SurfaceType.Foliage) FoliageHere()?.GrabFoliage();
        if (isDynamic && dynamicRB.Alive()) dynamicRB!.Interpolate = true;
    }

    public void SurfaceReleased(ArmScript_v2 armScript)
    {
        isGrabbed--;
        if (surfaceType == SurfaceType.RunningWater) RunningWaterHere()?.RemoveHand(armScript);
        // Letting go shakes foliage too; a mushroom only reacts to the grab.
        if (surfaceType == SurfaceType.Foliage) FoliageHere()?.GrabFoliage();
        if (isDynamic && isGrabbed == 0 && dynamicRB.Alive()) dynamicRB!.Interpolate = false;
        if (isPickup && isGrabbed == 0) StartRoutine(DestroyTimer());
    }

    /// <summary>A loose object falls free once a hand has taken it; nothing pins it again.</summary>
    public void ActivatePickup()
    {
        if (!isPickup) return;
        var rb = GetComponent<Rigidbody2D>();
        if (rb is not null) rb.BodyType = RigidbodyType2D.Dynamic;
    }

    /// <summary>Removes a released pickup after 2 s; grabbing it again in between does not save it.</summary>
    public IEnumerator DestroyTimer()
    {
        yield return new WaitForSeconds(2f);
        Runtime.Destroy(GameObject);
    }

    private RunningWater? RunningWaterHere()
    {
        var w = GetComponent<RunningWater>();
        if (w is null) Log.Warning($"{this}: a running-water surface has no RunningWater.");
        return w;
    }

    private GrabFoliageScript? FoliageHere()
    {
        var f = GetComponent<GrabFoliageScript>();
        if (f is null) Log.Warning($"{this}: a {surfaceType} surface has no GrabFoliageScript.");
        return f;
    }
}
