namespace Kavo;

/// <summary>The install referrer: the whole reply and its five campaign values (empty when absent).</summary>
public readonly record struct InstallReferrer(
    string raw,
    string utm_source,
    string utm_medium,
    string utm_term,
    string utm_content,
    string utm_campaign);
