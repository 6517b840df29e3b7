namespace Handhold.Engine.Ads;

/// <summary>The five kinds of ad a mediation service serves.</summary>
public enum AdKind { Interstitial, Rewarded, RewardedInterstitial, Banner, MRec }

/// <summary>Why a load or a display failed; the name of the code is what the game logs.</summary>
public enum AdErrorCode
{
    Unspecified,
    NoFill,
    NotInitialized,
    InvalidAdUnitId,
    AdNotReady,
    AdAlreadyShowing,
    WrongKind,
}

public readonly record struct AdError(AdErrorCode Code, string Message = "")
{
    public override string ToString() => Message.Length == 0 ? Code.ToString() : $"{Code}: {Message}";
}

/// <summary>What the service tells about an ad it loaded or showed.</summary>
public readonly record struct AdInfo(AdKind Kind, string AdUnitId, string NetworkName);

/// <summary>A reward the service says the player earned (the game only logs it).</summary>
public readonly record struct AdReward(string Label, int Amount);

/// <summary>Where a banner or a medium rectangle sits on the screen.</summary>
public enum AdViewPosition { TopCenter, BottomCenter }

public static class AdKinds
{
    /// <summary>Interstitials and the two rewarded kinds: loaded, then shown over the whole screen.</summary>
    public static bool IsFullScreen(this AdKind kind) => kind is AdKind.Interstitial or AdKind.Rewarded or AdKind.RewardedInterstitial;

    public static bool IsView(this AdKind kind) => kind is AdKind.Banner or AdKind.MRec;

    public static bool IsRewarded(this AdKind kind) => kind is AdKind.Rewarded or AdKind.RewardedInterstitial;
}
