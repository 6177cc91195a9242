namespace Quibbix.Platform;

/// <summary>What a bounded read found: the file's bytes, or why there are none.</summary>
public sealed record BoundedRead(BoundedReadKind Kind, byte[] Bytes);
