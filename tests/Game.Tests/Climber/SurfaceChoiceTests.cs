/*
 * Tests how an arm picks its active surface from the list of surfaces its hand touches, and what a
 * closed hand does when that list changes. Highest priority wins, then the highest limit, then the
 * earliest entry; water stops the search where it stands, and a winning Null leaves nothing to
 * grab. Surfaces come from rig.LooseSurface and enter through AddFrictionSurface, which also makes
 * the arm choose again. Keep activeSurface (what could be held) apart from grabbedSurface (what is
 * held), since water can clear the first and leave the second.
 */
using Handhold.Game.Climber;

namespace Handhold.Game.Tests.Climber;

public class SurfaceChoiceTests
{
    // Each row: the surfaces in order of entry as (type, limit, priority), and which one the hand takes (-1: none).
    public static TheoryData<string, (SurfaceType Type, float Limit, int Priority)[], int> Choices => new()
    {
        { "higher priority wins over a higher limit", [(SurfaceType.Rock, 900, 1), (SurfaceType.Wood, 100, 2)], 1 },
        { "equal priority: the higher limit wins", [(SurfaceType.Rock, 500, 1), (SurfaceType.Wood, 700, 1)], 1 },
        { "equal priority and limit: the first entered stays", [(SurfaceType.Rock, 500, 1), (SurfaceType.Wood, 500, 1)], 0 },
        { "a later lower priority does not displace", [(SurfaceType.Wood, 100, 3), (SurfaceType.Rock, 900, 2)], 0 },
        { "a Null winner leaves nothing to grab", [(SurfaceType.Rock, 800, 1), (SurfaceType.Null, 10, 2)], -1 },
        { "a Null loser changes nothing", [(SurfaceType.Null, 800, 1), (SurfaceType.Rock, 800, 2)], 1 },
        { "water ends the choice: before it still counts", [(SurfaceType.Wood, 100, 1), (SurfaceType.Water, 900, 9), (SurfaceType.Rock, 900, 5)], 0 },
        { "water first: nothing is chosen", [(SurfaceType.Water, 800, 1), (SurfaceType.Rock, 800, 1)], -1 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_active_surface_goes_by_priority_then_limit_then_entry_order(string why, (SurfaceType Type, float Limit, int Priority)[] entries, int expected)
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f));
        var arm = rig.Right;
        // ToArray creates the surfaces once, in row order, so that made[expected] is the very
        // object that was entered.
        var made = entries.Select(e => rig.LooseSurface(e.Type, e.Limit, e.Priority)).ToArray();
        foreach (var s in made) arm.AddFrictionSurface(s);
        Assert.True(expected < 0 ? arm.activeSurface is null : arm.activeSurface == made[expected], why);
        // isInWater depends on water being listed at all, not on its winning: in the row with
        // wood, water and rock, the wood is chosen and the arm is still in water.
        Assert.Equal(entries.Any(e => e.Type == SurfaceType.Water), arm.isInWater);
    }

    [Fact]
    public void Water_entering_under_a_closed_hand_neither_grabs_nor_releases()
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f));
        var arm = rig.Right;
        var rock = rig.LooseSurface(SurfaceType.Rock);
        arm.isGrabbing = true;
        // The hand is already closed, so entering the surface grabs it at once, with no separate
        // grab call.
        arm.AddFrictionSurface(rock);
        Assert.Same(rock, arm.grabbedSurface);

        // Water arrives first in the list: the choice ends before the rock, yet the hand keeps holding it.
        var water = rig.LooseSurface(SurfaceType.Water);
        // Entering goes to the end of the list, so the water is put in front directly. That skips
        // the usual update, and CheckSurface has to be called to make the choice again.
        arm.surfaces.Insert(0, water);
        arm.CheckSurface();
        Assert.True(arm.isInWater);
        Assert.Null(arm.activeSurface);
        Assert.Same(rock, arm.grabbedSurface);

        arm.RemoveFrictionSurface(water);
        Assert.False(arm.isInWater);
        // Removing the water repeats the choice, and the rock, which never left the list, becomes
        // active again.
        Assert.Same(rock, arm.activeSurface);
    }

    [Fact]
    public void A_Null_patch_over_rock_keeps_the_hand_from_closing()
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f));
        var arm = rig.Left;
        arm.AddFrictionSurface(rig.LooseSurface(SurfaceType.Rock));
        arm.AddFrictionSurface(rig.LooseSurface(SurfaceType.Null, priority: 5));
        arm.isGrabbing = true;
        // The rock is listed and the hand is closed, but the Null patch wins on priority 5, so
        // there is no active surface and the joint stays off.
        arm.GrabActiveSurface(true);
        Assert.Null(arm.grabbedSurface);
        Assert.False(arm.fixedJoint!.Enabled);
    }

    [Fact]
    public void A_surface_listed_twice_stays_until_both_entries_leave_and_the_same_entry_is_not_regrabbed()
    {
        using var rig = new ClimberRig(new Vector2(0f, 0f));
        var arm = rig.Right;
        var rock = rig.LooseSurface(SurfaceType.Rock);
        arm.AddFrictionSurface(rock);
        arm.AddFrictionSurface(rock);
        arm.isGrabbing = true;
        arm.GrabActiveSurface(true);
        // Two entries and an explicit grab still count as one hold; counting each would leave
        // isGrabbed above zero after the hand lets go.
        Assert.Equal(1, rock.isGrabbed);

        arm.RemoveFrictionSurface(rock);
        // One entry is left, as when a hand leaves one of two colliders of the same surface, so
        // the hold goes on without a release and a new grab.
        Assert.Same(rock, arm.grabbedSurface);
        Assert.Equal(1, rock.isGrabbed);
        arm.RemoveFrictionSurface(rock);
        Assert.Null(arm.grabbedSurface);
        Assert.Equal(0, rock.isGrabbed);
    }
}
