namespace Platform.ObjectStore;

/// <summary>
/// What a write unit's commit answers. The values are the result codes the game receives, so a caller
/// can pass them on unchanged (index constraint aside, which the game reads as a plain failure).
/// </summary>
public enum CommitResult
{
    Ok = 0,
    Other = 1,
    /// <summary>The database was busy or locked by another connection for longer than the busy time-out.</summary>
    Conflict = 10,
    /// <summary>An insert met a key that is already there.</summary>
    Duplicate = 11,
    /// <summary>Any other constraint failed.</summary>
    IndexConstraint = 12,
}

/// <summary>One row: a string key and opaque bytes (null when the row was written without data).</summary>
public sealed record StoreRow(string Key, byte[]? Data);
