namespace Handhold.Engine.Content;

/// <summary>
/// Runs once when a content library is made: subsystems register their asset resolvers here
/// (clips from the sound bank, materials...). Found by type in the library's assemblies.
/// </summary>
public interface IContentSetup
{
    void Setup(ContentLibrary library);
}
