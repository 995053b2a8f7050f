namespace DuelField.Engine.Services.Ads;

/// <summary>
/// Parameters of one rectangle instance of the third ad network's plugin: the network's location identifier, the ad
/// type ("RECT") and the alignments ("LEFT"/"CENTER"/"RIGHT", "TOP"/"CENTER"/"BOTTOM").
/// </summary>
public sealed record RectangleAdParameters(string LocationId, string AdType, string HorizontalAlign, string VerticalAlign);

/// <summary>
/// The third ad network's plugin: a fixed number of independent rectangle instances. Indices outside
/// 0..<see cref="InstanceCount"/>-1 and calls on an instance that has no parameters or was not created throw.
/// </summary>
public interface IThirdAdNetwork
{
    int InstanceCount { get; }

    void SetParameters(int instance, RectangleAdParameters parameters);

    /// <summary>Creates the instance with its parameters: it loads an advertisement and shows it when it arrives.
    /// Creating an instance again replaces it.</summary>
    void Create(int instance);

    /// <summary>Resumes the instance and shows it (its advertisement, once one has loaded).</summary>
    void Show(int instance);

    /// <summary>Hides and pauses the instance.</summary>
    void Hide(int instance);

    /// <summary>Loads a fresh advertisement into the instance for its next show.</summary>
    void Load(int instance);

    bool IsCreated(int instance);
    bool IsVisible(int instance);
    bool IsLoaded(int instance);
}
