namespace Handhold.Game.Climber;

// The grip of one hand: which surface it would close on, closing and opening it, sliding and locking.
public sealed partial class ArmScript_v2
{
    public List<ClimbingSurface> surfaces = new();
    public ClimbingSurface? activeSurface;
    public ClimbingSurface? grabbedSurface;
    public bool isDynamicFriction = true;
    public float frictionScaler = 1f;
    public int collisions;
    public bool isInWater;

    /// <summary>How much slower than its limit a sliding grip must be pulled before it locks.</summary>
    private const float LockMargin = 2f;

    public void AddFrictionSurface(ClimbingSurface climbingSurface)
    {
        surfaces.Add(climbingSurface);
        CheckSurface();
    }

    public void RemoveFrictionSurface(ClimbingSurface climbingSurface)
    {
        surfaces.Remove(climbingSurface);
        CheckSurface();
    }

    /// <summary>A held surface that was destroyed (a pickup's timer) lets the hand go like one it slid off.</summary>
    private void ForgetDestroyedSurfaces()
    {
        surfaces.RemoveAll(static s => !s.Alive());
        CheckSurface();
        // Water in the list ends the choice before the hand follows it, so let go here in any case.
        if (grabbedSurface is not null && !grabbedSurface.Alive())
        {
            ReleaseSurface(false, false);
            cursorDirection = -1f;
        }
    }

    public void AddCollisionSurface() => collisions++;

    public void RemoveCollisionSurface() => collisions--;

    /// <summary>Chooses the surface the hand would close on and follows it if the hand is closed.</summary>
    public void CheckSurface()
    {
        activeSurface = null;
        isInWater = false;
        if (surfaces.Count == 0)
        {
            FollowActiveSurface();
            return;
        }

        for (var i = 0; i < surfaces.Count; i++)
        {
            var s = surfaces[i];
            if (!s.Alive()) continue;
            // Water ends the choice: the hand swims, and nothing after it in the list counts.
            if (s.surfaceType == SurfaceType.Water)
            {
                isInWater = true;
                return;
            }
            if (activeSurface is null) activeSurface = s;
            else if (s.priority > activeSurface.priority
                || (s.priority == activeSurface.priority && s.frictionForceLimit > activeSurface.frictionForceLimit))
                activeSurface = s;
        }

        if (activeSurface is not null && activeSurface.surfaceType == SurfaceType.Null) activeSurface = null;
        otherArm?.UpdateFrictionScaler();
        FollowActiveSurface();
    }

    private void FollowActiveSurface()
    {
        if (!isGrabbing || activeSurface == grabbedSurface) return;
        if (activeSurface is null)
        {
            // The holding hand has lost its surface (slid off its end): let go and reverse the pointer briefly.
            ReleaseSurface(false, false);
            cursorDirection = -1f;
        }
        else GrabActiveSurface(false);
    }

    public void GrabActiveSurface(bool playerInvoked)
    {
        if (activeSurface is null) return;
        if (grabbedSurface is not null) ReleaseSurface(false, true);
        grabbedSurface = activeSurface;
        SetFriction(true);
        grabbedSurface.SurfaceGrabbed(this);
        particleSpawner?.GrabSurfaceParticles();
        soundManager?.PlayGrabSound(playerInvoked);
        if (playerInvoked) PlayGrabVoiceSound();
    }

    public void ReleaseSurface(bool playerInvoked, bool newSurface)
    {
        if (hand is not null) hand.Interpolate = true;
        if (grabbedSurface is null) return;
        soundManager?.PlayReleaseSurfaceSound(playerInvoked);
        if (grabbedSurface.Alive()) grabbedSurface.SurfaceReleased(this);
        if (!newSurface)
        {
            grabbedSurface = null;
            SetFriction(true);
        }
        otherArm?.UpdateFrictionScaler();
        particleSpawner?.StopSlidingParticles();
        soundManager?.StopSlideSound();
    }

    /// <summary>Switches the grip between sliding (friction joint) and fixed (fixed joint) on the held surface.</summary>
    public void SetFriction(bool dynamic)
    {
        if (grabbedSurface is null)
        {
            if (fixedJoint is not null) fixedJoint.Enabled = false;
            if (frictionJoint is not null) frictionJoint.MaxForce = 0f;
            return;
        }

        var surface = grabbedSurface;
        isDynamicFriction = dynamic;
        if (dynamic)
        {
            if (fixedJoint is not null) fixedJoint.Enabled = false;
            if (frictionJoint is not null) frictionJoint.Enabled = true;
            UpdateFrictionScaler();
            if (frictionJoint is not null) frictionJoint.MaxForce = frictionScaler * surface.dynamicMu * surface.frictionForceLimit;
            otherArm?.UpdateFrictionScaler();
            if (hand is not null) hand.Interpolate = true;
            particleSpawner?.SlideSurfaceParticles();
            soundManager?.PlaySlideSound();
        }
        else
        {
            if (fixedJoint is not null) fixedJoint.Enabled = true;
            if (frictionJoint is not null)
            {
                frictionJoint.MaxForce = 0f;
                frictionJoint.Enabled = false;
            }
            if (!surface.isDynamic && hand is not null) hand.Interpolate = false;
        }

        if (surface.isDynamic)
        {
            surface.ActivatePickup();
            var moving = surface.dynamicRB;
            if (dynamic)
            {
                if (moving.Alive() && frictionJoint is not null) frictionJoint.ConnectedBody = moving;
                if (fixedJoint is not null) fixedJoint.ConnectedBody = null;
            }
            else
            {
                if (moving.Alive() && fixedJoint is not null) fixedJoint.ConnectedBody = moving;
                if (frictionJoint is not null) frictionJoint.ConnectedBody = null;
            }
        }
        else
        {
            if (frictionJoint is not null) frictionJoint.ConnectedBody = null;
            if (fixedJoint is not null) fixedJoint.ConnectedBody = null;
        }
    }

    /// <summary>Both friction limits of this hand drop to three quarters while the other hand holds.</summary>
    public void UpdateFrictionScaler()
    {
        frictionScaler = otherArm?.grabbedSurface is not null ? 0.75f : 1f;
        if (isDynamicFriction && grabbedSurface is not null && frictionJoint is not null)
            frictionJoint.MaxForce = frictionScaler * grabbedSurface.dynamicMu * grabbedSurface.frictionForceLimit;
    }

    /// <summary>A sliding grip locks once its joint pulls (r &gt; 0: it has worked a step) clearly less than its most.</summary>
    public static bool SlideLocks(float reaction, float limit, float mu, float scaler) =>
        reaction > 0f && reaction < limit * mu * scaler - LockMargin;

    /// <summary>A fixed grip breaks loose when its joint has to hold more than the surface's limit.</summary>
    public static bool GripBreaks(float reaction, float limit, float scaler) => reaction > limit * scaler;

    /// <summary>Each physics step: locks a sliding grip that holds, breaks a fixed one that is overloaded, and swims.</summary>
    public void Friction()
    {
        if (hand is null) return;
        var surface = grabbedSurface;
        if (isGrabbing && activeSurface is not null && surface is not null)
        {
            var limit = surface.frictionForceLimit;
            var k = frictionScaler;
            if (isDynamicFriction)
            {
                var p = hand.Position;
                hand.AddForce(new Vector2(0f, 75f * MathF.Sin(10f * p.Y)));
                var r = frictionJoint?.ReactionForce.Length() ?? 0f;
                if (SlideLocks(r, limit, surface.dynamicMu, k))
                {
                    SetFriction(false);
                    particleSpawner?.StopSlidingParticles();
                    soundManager?.StopSlideSound();
                }
                if (surface.isDynamic && frictionJoint is not null && surface.Alive())
                {
                    var local = surface.Transform.InverseTransformPoint(new Vector3(p.X, p.Y, surface.Transform.Position.Z));
                    frictionJoint.ConnectedAnchor = local.XY();
                }
            }
            else if (fixedJoint is not null && GripBreaks(fixedJoint.ReactionForce.Length(), limit, k))
            {
                SetFriction(true);
                particleSpawner?.SlideSurfaceParticles();
                soundManager?.PlaySlideSound();
            }
        }

        if (isInWater && body is not null) body.AddForce(new Vector2(SwimForce(hand.Velocity.X), 0f));
    }

    /// <summary>The sideways push a hand in water gives the body: against the hand's stroke, the stroke counted up to 10 units/s.</summary>
    public static float SwimForce(float handHorizontalVelocity) => -20f * Mathx.Clamp(handHorizontalVelocity, -10f, 10f);
}
