namespace Quibbix.Rules;

/// <summary>Something wrong in a pack: at a line (from 1), or in the file as a whole (line 0).</summary>
public sealed record PackProblem(int Line, string What);
