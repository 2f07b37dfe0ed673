namespace HeritageTour.Offline;

/// <summary>Where a place stands with the computer's saved copies.</summary>
public enum OfflineState
{
    /// <summary>Not saved.</summary>
    NotSaved,
    /// <summary>Saved whole, and its catalogue entry is the one saved.</summary>
    Saved,
    /// <summary>Saved, but its catalogue entry changed on the server since: an update is offered.</summary>
    Changed,
    /// <summary>Saved, but some of its files are gone from the disk: saving again mends it.</summary>
    Incomplete,
}
