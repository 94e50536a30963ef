using System.Numerics;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// The top of an interface: it fixes the design resolution (1280 x 720 unless set otherwise), with the
/// origin at the centre and y up, and how interface units map to screen pixels. By default the whole
/// design area fits the screen (the smaller of the two ratios wins); fitting only the height or only the
/// width lets the other side show more or less of the interface.
/// </summary>
public sealed class UiRoot : Component
{
    private static readonly CopiedSettings<UiRoot> s_copied = CopiedSettings.Of<UiRoot>()
        .Value(nameof(DesignWidth), (from, to) => to.DesignWidth = from.DesignWidth)
        .Value(nameof(DesignHeight), (from, to) => to.DesignHeight = from.DesignHeight)
        .Value(nameof(FitWidth), (from, to) => to.FitWidth = from.FitWidth)
        .Value(nameof(FitHeight), (from, to) => to.FitHeight = from.FitHeight);

    protected internal override CopiedSettings Copied => s_copied;

    public const int DefaultDesignWidth = 1280;
    public const int DefaultDesignHeight = 720;

    private int _designWidth = DefaultDesignWidth;
    private int _designHeight = DefaultDesignHeight;

    public int DesignWidth
    {
        get => _designWidth;
        set => _designWidth = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "the design width must be positive");
    }

    public int DesignHeight
    {
        get => _designHeight;
        set => _designHeight = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "the design height must be positive");
    }

    public bool FitWidth { get; set; } = true;

    public bool FitHeight { get; set; } = true;

    /// <summary>Screen pixels per interface unit for the current screen.</summary>
    public float PixelScale => ScaleFor(Engine.Screen.Width, Engine.Screen.Height);

    /// <summary>Interface units per screen pixel: multiply a pointer movement in pixels by it to get units.</summary>
    public float PixelSizeAdjustment => 1f / PixelScale;

    /// <summary>The size of the screen in interface units.</summary>
    public Vector2 ActiveSize
    {
        get
        {
            float adj = PixelSizeAdjustment;
            return new Vector2(Engine.Screen.Width * adj, Engine.Screen.Height * adj);
        }
    }

    public int ActiveHeight => (int)MathF.Round(ActiveSize.Y);

    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return 1f;
        float sx = (float)screenWidth / _designWidth;
        float sy = (float)screenHeight / _designHeight;
        if (FitWidth && FitHeight) return Math.Min(sx, sy);
        if (FitHeight) return sy;
        if (FitWidth) return sx;
        return 1f;
    }

    /// <summary>The interface root above a node, or null.</summary>
    public static UiRoot? Find(Node node) => node.GetComponentInParent<UiRoot>();

    protected override void Awake() => UiSystem.Of(Engine);
}
