using BrenkCommon.Core;

namespace BrenkCommon.Client.AssetBundles;

/// <summary>
/// The load categories asked for, in order; the last one is the current category, which every load works on.
/// </summary>
public sealed class AssetBundleCategoryContainer : IGameComponent
{
    /// <summary>A category name and, optionally, the base names of the only bundles of it to load.</summary>
    public sealed class AssetBundleLoadCategory
    {
        public string BundleLoadCategory = "";
        public List<string>? BundleNamesLoadCategory;

        public override string ToString() =>
            BundleNamesLoadCategory == null ? BundleLoadCategory : $"{BundleLoadCategory} [{string.Join(", ", BundleNamesLoadCategory)}]";
    }

    readonly List<AssetBundleLoadCategory> categories = [];

    public static AssetBundleCategoryContainer? Instance => LiveInstance<AssetBundleCategoryContainer>.Current;

    public IReadOnlyList<AssetBundleLoadCategory> Categories => categories;

    /// <summary>The current category, or null when none was made.</summary>
    public AssetBundleLoadCategory? Current => categories.Count > 0 ? categories[^1] : null;

    public string BundleLoadCategory => Current?.BundleLoadCategory ?? "";

    public List<string>? BundleNamesLoadCategory => Current?.BundleNamesLoadCategory;

    public void Create() => LiveInstance<AssetBundleCategoryContainer>.Publish(this);

    public void Destroy()
    {
        categories.Clear();
        LiveInstance<AssetBundleCategoryContainer>.Withdraw(this);
    }

    /// <summary>Appends a new category; it becomes current.</summary>
    public AssetBundleLoadCategory CreateAssetBundleLoadCategory(string loadCategory, IEnumerable<string>? bundleNames)
    {
        var category = new AssetBundleLoadCategory
        {
            BundleLoadCategory = loadCategory ?? "",
            BundleNamesLoadCategory = bundleNames?.ToList(),
        };
        categories.Add(category);
        return category;
    }

    /// <summary>Moves the category to the end (appending it when it was removed meanwhile); it becomes current.</summary>
    public void SetCategoryAsCurrent(AssetBundleLoadCategory category)
    {
        categories.Remove(category);
        categories.Add(category);
    }

    public void RemoveAssetBundleLoadCategory(AssetBundleLoadCategory? category)
    {
        if (category != null)
            categories.Remove(category);
    }
}
