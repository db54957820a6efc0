namespace Kesto.Engine;

/// <summary>What an asset blob in a bundle holds (stored as one byte in the bundle index).</summary>
public enum AssetKind : byte
{
    /// <summary>Raw bytes, loaded as a <see cref="TextAsset"/>.</summary>
    Bytes = 0,
    /// <summary>UTF-8 text, loaded as a <see cref="TextAsset"/>.</summary>
    Text = 1,
    /// <summary>A PNG or JPEG file, loaded as a <see cref="Texture2D"/> (or a whole-picture sprite).</summary>
    Texture = 2,
    /// <summary>Sprite settings (JSON) followed by the picture, loaded as a <see cref="Sprite"/>.</summary>
    Sprite = 3,
    /// <summary>Material settings (JSON), loaded as a <see cref="Material"/>.</summary>
    Material = 4,
    AudioClip = 5,
    /// <summary>A TrueType or OpenType file, loaded as a <see cref="Font"/>.</summary>
    Font = 6,
    /// <summary>A template (JSON), loaded as a dormant template <see cref="SceneObject"/>.</summary>
    Template = 7,
    /// <summary>The dependency and variant lists of a build (JSON), loaded as an <see cref="AssetBundleManifest"/>.</summary>
    Manifest = 8,
}
