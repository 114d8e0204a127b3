namespace Mossling.Engine;

/// <summary>Anything that can be destroyed while others still hold it.</summary>
public interface IDestroyable
{
    bool IsDestroyed { get; }
}

public static class Alive
{
    /// <summary>False for null and for anything already destroyed: a dead reference counts as none.</summary>
    public static bool Of(object? thing) => thing switch
    {
        null => false,
        IDestroyable d => !d.IsDestroyed,
        _ => true,
    };
}
