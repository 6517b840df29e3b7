namespace Handhold.Engine;

/// <summary>A failure whose message already says what went wrong and where (a bad content file): logged without a stack trace.</summary>
public class DescribedException(string message, Exception? inner = null) : Exception(message, inner);
