namespace Handhold.Desktop.Tests;

/// <summary>
/// A stand-in climber: frame input is summed and spent by the next physics step (as the arms do), the
/// body falls under gravity, jumps on Space, and takes a random kick each step, so the end state depends
/// on the seed, every frame's input and every frame time.
/// </summary>
public sealed class WanderingTorso : Component, IUpdate, IFixedUpdate
{
    private Vector2 pending;
    private Vector2 velocity;

    public void Update()
    {
        pending += new Vector2(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"));
        if (Input.GetKeyDown(Key.Space) || Input.GetButtonDown("GrabL") || Input.GetPointerButtonDown(0)) velocity.Y += 6f;
    }

    public void FixedUpdate()
    {
        velocity += pending * 0.5f + new Vector2(Random.Range(-1f, 1f), -9.8f * Time.Delta);
        pending = Vector2.Zero;
        var p = Transform.Position + new Vector3(velocity * Time.Delta, 0f);
        if (p.Y < 0f) { p.Y = 0f; velocity.Y = 0f; }
        Transform.Position = p;
    }
}

/// <summary>A build list of one or two small scenes made in code.</summary>
public sealed class TestScenes(int count = 1) : ISceneSource
{
    public int SceneCount => count;
    public string SceneName(int buildIndex) => $"test{buildIndex}";

    public IReadOnlyList<GameObject> BuildScene(int buildIndex)
    {
        var root = new GameObject("World");
        var torso = new GameObject(Host.GameSession.TorsoName);
        torso.Transform.SetParent(root.Transform, false);
        torso.Transform.Position = new Vector3(0f, 1f + buildIndex, -0.5f);
        torso.AddComponent<WanderingTorso>();
        return [root];
    }
}
