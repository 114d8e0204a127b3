using Mossling.Toolkit;

namespace Mossling.Levels;

/// <summary>Remembers the backpack item being dragged: once the drag starts the item itself is gone.</summary>
public sealed class ConstValueManager
{
    static ConstValueManager? _inst;

    /// <summary>Created on first use (main thread only).</summary>
    public static ConstValueManager inst => _inst ??= new ConstValueManager();

    /// <summary>The dragged item (already disposed when read; only its class is used).</summary>
    public UiObject? clickItem2Data;
    /// <summary>The dragged item's package item name.</summary>
    public string? clickItem2DataTypeString;
    /// <summary>The dragged item's name (the element name of the prop it came from).</summary>
    public string? clickItem2DataNameString;

    /// <summary>The package the remembered item came from: the part of its class's full name before the first ".".</summary>
    public string? PackageName
    {
        get
        {
            var full = clickItem2Data?.GetType().FullName;
            if (full == null) return null;
            var dot = full.IndexOf('.');
            return dot > 0 ? full[..dot] : full;
        }
    }
}
