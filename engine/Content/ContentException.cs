namespace Handhold.Engine.Content;

/// <summary>A content file that cannot be loaded; the message names the file, the object and the field.</summary>
public sealed class ContentException(string message, Exception? inner = null) : DescribedException(message, inner);
