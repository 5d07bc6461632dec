namespace Quorvane.Sdk.Map;

/// <summary>A straight footpath segment between two nodes, walkable both ways; length in ground metres.</summary>
public readonly record struct FootpathEdge(int From, int To, double Length);
