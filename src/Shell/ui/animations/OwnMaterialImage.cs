using Kesto.Engine;
using Kesto.Engine.UI;

/// <summary>The own image with a private copy of its material, so driven shader values touch no other image.</summary>
internal static class OwnMaterialImage
{
    public static Image? Take(Component owner)
    {
        var image = owner.GetComponent<Image>();
        if (image != null) image.Material = new Material(image.Material);
        return image;
    }
}
