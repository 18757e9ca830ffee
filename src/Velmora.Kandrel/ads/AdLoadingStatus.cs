/// <summary>Where an ad kind is in its loading.</summary>
public enum AdLoadingStatus
{
    NotLoaded = 0,
    Loading = 1,
    Loaded = 2,
    NoInventory = 3,
}

/// <summary>Whether this device shows ads at all.</summary>
public enum AdType
{
    NoAd = 0,
    Ad = 1,
}
