using System.Globalization;

namespace Ironvale.Game.Tests.Frontend;

/// <summary>Plays a device set to another number format for the length of a test, and puts the old one back.</summary>
internal sealed class DeviceCulture : IDisposable
{
    private readonly CultureInfo before = CultureInfo.CurrentCulture;

    private DeviceCulture(CultureInfo culture) => CultureInfo.CurrentCulture = culture;

    /// <summary>A language that writes "1,5" and groups thousands with points.</summary>
    public static DeviceCulture DecimalComma()
    {
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        return new DeviceCulture(comma);
    }

    public static DeviceCulture Invariant() => new(CultureInfo.InvariantCulture);

    public void Dispose() => CultureInfo.CurrentCulture = before;
}
