namespace Pool.Tests.Data;

/// <summary>A test that needs a folder it cannot write: skipped, with the reason, where none can be made.</summary>
public sealed class ReadOnlyFactAttribute : FactAttribute
{
    public ReadOnlyFactAttribute()
    {
        if (ReadOnlyFolder.Unavailable is { } reason) Skip = reason;
    }
}
