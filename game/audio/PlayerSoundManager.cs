namespace Handhold.Game.Audio;

// Placeholder so the arms can call their sounds; the hand sound player replaces it.
public sealed class PlayerSoundManager : Component
{
    public object? PlaySound(string name, bool randomDelayed, float volumeFactor, float pitchOffset) { _ = (name, randomDelayed, volumeFactor, pitchOffset); return null; }
    public void StopSound(string name) { _ = name; }
    public void PlayGrabSound(bool playerInvoked) { _ = playerInvoked; }
    public void PlayReleaseSurfaceSound(bool playerInvoked) { _ = playerInvoked; }
    public void PlaySlideSound() { }
    public void StopSlideSound() { }
    public void PlayHandHitSound() { }
    public void PlayVoiceChargeSound() { }
    public void PlayVoiceGrabSound() { }
    public void PlayVoiceUpsetSound() { }
    public void PlayVoiceFallSound() { }
    public void PlayVoiceBigFallSound() { }
    public void StopVoiceBigFallSound() { }
    public void PlayRandomSlideSound() { }
}
