namespace Quandle.Platform.Assets;

/// <summary>Finds the asset a template names by reference (an atlas, a font, a texture...).</summary>
public interface IAssetResolver
{
    /// <summary>The asset of that name and class, or null when none is available.</summary>
    Asset? Resolve(string assetName, Type assetClass);

    /// <summary>Says where the asset was looked for, for the error when it is not found.</summary>
    string DescribeMissing(string assetName, Type assetClass);
}
