namespace ProtoGen.Generation;

/// <summary>One derived file: its path relative to the repository root and its full text.</summary>
internal sealed record GeneratedFile(string Path, string Text);
