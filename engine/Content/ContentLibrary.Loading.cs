namespace Handhold.Engine.Content;

public sealed partial class ContentLibrary
{
    private void Initialise() { }

    public int SceneCount => 0;
    public string SceneName(int buildIndex) => throw new NotImplementedException();
    public IReadOnlyList<GameObject> BuildScene(int buildIndex) => throw new NotImplementedException();

    /// <summary>The template of the name (file game/content/templates/NAME.json), loaded once.</summary>
    public Template GetTemplate(string name) => throw new NotImplementedException(name);
}
