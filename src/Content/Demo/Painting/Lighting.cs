namespace HeritageTour.Content.Demo.Painting;

/// <summary>Sun and sky colours for one time of day, varied a little per place.</summary>
public sealed record Lighting(double SunAzimuth, double SunElevation, Rgb Zenith, Rgb Horizon, Rgb Sun, Rgb Light, float Ambient)
{
    /// <summary>The lighting of <paramref name="time"/>, with sky hues shifted by <paramref name="seed"/>.</summary>
    public static Lighting For(TimeOfDay time, int seed)
    {
        var random = new Random(seed * 7 + (int)time);
        float hue = (float)(random.NextDouble() * 14 - 7);
        double azimuthJitter = random.NextDouble() * 20 - 10;
        Lighting l = time switch
        {
            TimeOfDay.Morning => new(100, 17, Rgb.Hex(0x3f7fcc), Rgb.Hex(0xd5e3ec), Rgb.Hex(0xfff0d4), Rgb.Hex(0xfff4e4), 0.55f),
            TimeOfDay.Midday => new(165, 55, Rgb.Hex(0x2c6cc6), Rgb.Hex(0xc2dbf0), Rgb.Hex(0xffffff), Rgb.Hex(0xffffff), 0.6f),
            TimeOfDay.Afternoon => new(235, 30, Rgb.Hex(0x3874c6), Rgb.Hex(0xdbe4e6), Rgb.Hex(0xfff0cf), Rgb.Hex(0xfff2dc), 0.55f),
            _ => new(255, 7, Rgb.Hex(0x4a66a6), Rgb.Hex(0xf4bf8a), Rgb.Hex(0xffc680), Rgb.Hex(0xffd9ae), 0.5f),
        };
        return l with
        {
            SunAzimuth = l.SunAzimuth + azimuthJitter,
            Zenith = l.Zenith.Vary(hue),
            Horizon = l.Horizon.Vary(hue * 0.6f),
        };
    }

    /// <summary>Direction towards the sun (x east, y up, z north).</summary>
    public (double X, double Y, double Z) SunDirection
    {
        get
        {
            double az = SunAzimuth * Math.PI / 180, el = SunElevation * Math.PI / 180;
            return (Math.Sin(az) * Math.Cos(el), Math.Sin(el), Math.Cos(az) * Math.Cos(el));
        }
    }
}
