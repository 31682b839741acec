namespace Snowguard.Engine;

/// <summary>World-space text, centred on its object.</summary>
public sealed class TextMesh : Component
{
    public string Text { get; set; } = "";

    /// <summary>Height of a line in world units at scale 1.</summary>
    public float CharacterSize { get; set; } = 1f;
    public Color4 Color { get; set; } = Color4.White;
    public int SortingOrder { get; set; } = 100;
    public bool Enabled { get; set; } = true;

    internal override void OnRegistered() => Runtime.Objects.TextMeshes.Add(this);
}
