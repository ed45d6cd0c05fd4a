public enum EGameState
{
    LaunchState = 0,
    ResUnzipState = 1,
    PatchState = 2,
    PlayState = 3,
}

/// <summary>Compares the plain numbers, so the state table never boxes its keys.</summary>
public struct EGameStateComparer : IEqualityComparer<EGameState>
{
    public bool Equals(EGameState x, EGameState y) => (int)x == (int)y;

    public int GetHashCode(EGameState obj) => (int)obj;
}
