namespace Quorvane.Engine.Animation;

/// <summary>What a layer's current state is and how far it has played (1 = one full pass; grows past 1).</summary>
public readonly record struct PlayingState(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool Is(string name) => Name == name;
}
