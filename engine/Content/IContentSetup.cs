namespace Handhold.Engine.Content;

/// <summary>
/// A subsystem's part of a content library, found by type in the library's assemblies. <see cref="Setup"/>
/// runs once when the library is made (asset resolvers: clips from the sound bank, materials...);
/// <see cref="Configure"/> runs for each runtime the library is loaded into and puts what the content
/// defines (layer table, sound bank...) into that runtime's context. Nothing here writes process-wide state.
/// </summary>
public interface IContentSetup
{
    void Setup(ContentLibrary library);

    void Configure(ContentLibrary library, Runtime runtime) { }
}
