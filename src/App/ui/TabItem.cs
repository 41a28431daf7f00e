namespace TavuUI;

/// <summary>One tab of <see cref="HorizontalTabs"/>: its key and its caption.</summary>
public sealed record TabItem(string Id, string DisplayName);
