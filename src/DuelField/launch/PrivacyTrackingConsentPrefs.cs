using DuelField.Engine.Storage;

namespace DuelField.Launch;

/// <summary>
/// The stored consent state: two integer entries of the preferences store. Bound to the host's store by the
/// program and the launcher (<see cref="Bind"/>); until then an in-memory store answers.
/// </summary>
public static class PrivacyTrackingConsentPrefs
{
    /// <summary>1 = tracking approved, 0 = declined; absent counts as 1.</summary>
    public const string TrackingApprovedKey = "57a7125d7d5249b5aa7c1d724b02eaeb";

    /// <summary>1 = the choice is settled for a consent region; absent counts as 0.</summary>
    public const string ConsentDialogShownKey = "679881c151864ffaa8fd30e091aeebdb";

    private static readonly ThreadAffine<PreferencesStore> Bound = new();
    private static readonly PreferencesStore Unbound = PreferencesStore.InMemory();

    /// <summary>Makes <paramref name="store"/> the store these flags live in (for this thread's host, and the process default).</summary>
    public static void Bind(PreferencesStore store) => Bound.Set(store);

    public static PreferencesStore Store => Bound.Value ?? Unbound;

    public static bool TrackingApproved() => Store.GetInt(TrackingApprovedKey, 1) == 1;

    public static void ApproveTracking()
    {
        Store.SetInt(TrackingApprovedKey, 1);
        Store.Save();
    }

    public static void DisapproveTracking()
    {
        Store.SetInt(TrackingApprovedKey, 0);
        Store.Save();
    }

    public static bool ConsentDialogShown() => Store.GetInt(ConsentDialogShownKey, 0) == 1;

    public static void ActivateConsentDialogShown()
    {
        Store.SetInt(ConsentDialogShownKey, 1);
        Store.Save();
    }
}
