namespace Motorman.Catalogue;

/// <summary>One entry of the bundle versions list: where the bundle is, its version, its change log and
/// the name of its main asset (also the base name of its cached file).</summary>
public sealed class AssetType
{
    public string? link;
    public int version;
    public string? changes;
    public string? label;
}

/// <summary>An <see cref="AssetType"/> held on a scene object.</summary>
public sealed class AssetTypeMono : Component
{
    public string? link;
    public int version;
    public string? changes;
    public string? label;

    public void setValues(AssetType value)
    {
        link = value.link;
        version = value.version;
        changes = value.changes;
        label = value.label;
    }

    public AssetType getValue() => new() { link = link, version = version, changes = changes, label = label };
}
