namespace Stuntway.Platform.Ads;

/// <summary>The web addresses the adverts' "more games" and "rate us" buttons open unless the settings name others.</summary>
public static class AdLinks
{
    public const string DefaultMoreAppsUrl = "https://stuntway.example.org/more-games";
    public const string DefaultRateUsUrl = "https://stuntway.example.org/rate";
}
