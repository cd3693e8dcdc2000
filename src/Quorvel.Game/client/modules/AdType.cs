namespace Quorvel.GameClient;

/// <summary>The kinds of advert; the value is also the kind of an impression milestone.</summary>
public enum AdType
{
    None = 0,
    Banner = 1000,
    Inter = 2000,
    Video = 3000,
    Native = 4000,
    Float = 5000,
    // The box shares the float's value: the native side treats both as one kind.
    Box = 5000,
}

public static class AdTypeNames
{
    /// <summary>
    /// The "ad_adtype" text of a kind. Written out per value: <see cref="Enum.ToString()"/> is
    /// not defined for the value that Float and Box share, and both report "Float".
    /// </summary>
    public static string ToName(this AdType type) => (int)type switch
    {
        0 => "None",
        1000 => "Banner",
        2000 => "Inter",
        3000 => "Video",
        4000 => "Native",
        5000 => "Float",
        _ => ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
