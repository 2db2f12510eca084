using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;
using Knockabout.Game.Match;

namespace Knockabout.Game.Cameras;

/// <summary>
/// A fighter's floating label on the indicator canvas. While the fighter is in view the label hangs over
/// its head with its name, health bar and score; once it leaves the view the label turns into a marker
/// held inside the screen border, with an arrow toward the fighter and its number (an enemy) or the ally
/// icon. In deathmatch the leader's label is cyan and wears the crown. The player's own label reads "YOU"
/// in the player's colour, and a flat mark at the feet picks out the player and, where two sides fight,
/// each fighter's side. Sits on the fighter's second child; runs after the cameras have moved.
/// </summary>
public sealed class OffscreenIndicator : Behaviour
{
    /// <summary>What the player's own label reads.</summary>
    public const string PlayerName = "YOU";
    public const string LabelSuffix = ": OTI icon";
    /// <summary>Health the bar shows full; what lies above it is told by the marks over the bar.</summary>
    public const int BarHealth = 100;
    /// <summary>How much larger the player's own label is than the others.</summary>
    public const float PlayerLabelScale = 1.25f;
    /// <summary>Radius of the foot mark, in units at skin scale 1 (a fighter's root capsule is 0.47).</summary>
    public const float FootMarkRadius = 0.85f;

    // Degrees per radian, as the arrow's turn is written.
    private const float Degrees = 57.29578f;

    public RagdollPlayer? rp;
    [NotCopied] public MainScript? mainScript;
    [NotCopied] public Canvas? mainCanvas;
    /// <summary>Pixels kept between a pinned label and the screen edge.</summary>
    public float m_edgeBuffer = 40f;
    public bool ShowDebugLines;
    /// <summary>The label made on the indicator canvas: a text label carrying a name-plate record.</summary>
    public Template? labelTemplate;
    [NotCopied] public string Username = "";
    [NotCopied] public int Usernumber;
    [NotCopied] public Label? m_Text;
    [NotCopied] public bool m_outOfScreen;
    [NotCopied] public PlayerTxt? playerTxt;
    public bool PointTarget = true;
    /// <summary>The fighter's side colour.</summary>
    [NotCopied] public Color defColor = Color.White;
    /// <summary>Height of the marker point above the fighter's root; the fighter sets it from its skin's scale.</summary>
    [NotCopied] public float newPosY = 3f;
    /// <summary>The mark at the fighter's feet, or none where the mode marks nobody's side but the player's.</summary>
    [NotCopied] public MeshRenderer? footMark;

    private int _mode;
    private bool _isPlayer;
    /// <summary>The label's colour when it is not the leader's: white, or the player's own.</summary>
    private Color _baseColor = Color.White;
    private int _shownHealth = int.MinValue;
    private int _shownScore = int.MinValue;
    private float _shownTurn = float.NaN;
    private Picture? _icon, _arrow;
    private Slider? _bar;
    private Label? _barText, _scoreTxt;

    protected override void Start()
    {
        var rt = GameObject.Runtime!;
        mainCanvas = rt.FindWithTag(Tags.IndicatorCanvas)?.GetComponent<Canvas>();
        mainScript = rt.FindWithTag(Tags.MainScript)?.GetComponent<MainScript>();
        if (rp == null) return;
        Username = rp.username;
        Usernumber = rp.usernumber;
        _isPlayer = !rp.bot;
        var data = mainScript?.gameData ?? rt.FindWithTag(Tags.GameData)?.GetComponent<GameData>();
        _mode = data?.selectedMode ?? 0;
        MakeFootMark();
        if (mainCanvas == null || labelTemplate == null) return;

        var label = GameObject.Instantiate(labelTemplate.Root, mainCanvas.Transform);
        label.Name = GameObject.Name + LabelSuffix;
        m_Text = label.GetComponent<Label>();
        playerTxt = label.GetComponent<PlayerTxt>();
        if (m_Text == null || playerTxt == null) return;
        m_Text.Text = "";
        rp.nameplate = label;
        var t = playerTxt;
        Show(t.CrownIcon, false);
        Show(t.UsernumberIcon, false);
        Show(t.healthBar, false);
        Show(t.scorePanel, false);
        Show(t.iconPanel, false);
        Show(t.UsernumberAllyIcon, false);
        _icon = t.UsernumberIcon?.GetComponent<Picture>();
        _arrow = t.UsernumberArrow?.GetComponent<Picture>();
        _bar = t.healthBar?.GetComponent<Slider>();
        _barText = t.healthBarText?.GetComponent<Label>();
        _scoreTxt = t.scoreTxt?.GetComponent<Label>();
        if (_bar != null)
        {
            _bar.Min = 0;
            _bar.Max = BarHealth;
        }

        var fill = t.healthBarFill?.GetComponent<Picture>();
        if (_mode == 2)
        {
            defColor = Color.White;
            if (fill != null) fill.Color = SideColors.Health;
        }
        else
        {
            var scoreImage = t.scoreImage?.GetComponent<Picture>();
            defColor = SideColors.OfTeam(rp.team);
            if (_mode == 3 && scoreImage != null)
            {
                scoreImage.Sprite = Sprite.Glyph(t.mode3Sprite);
                // The colour of the side's counter on the HUD, which team deathmatch gives the side colours.
                scoreImage.Color = defColor;
            }
            if (fill != null) fill.Color = defColor;
        }
        if (_isPlayer)
        {
            // The player finds its own fighter at once, even among bots in the same skin: its own colour,
            // a larger label, and drawn over every other label in a crowd.
            defColor = SideColors.Player;
            _baseColor = SideColors.Player;
            m_Text.FontSize *= PlayerLabelScale;
        }
        // Other labels go under the ones already there, so the player's stays on top of every label made later.
        else label.Transform.SetSiblingIndex(0);
        m_Text.Color = _baseColor;
        SetIconColor(defColor);
        if (t.iconPanel?.GetComponentInChildren<Picture>(includeInactive: true) is { } dot) dot.Color = defColor;
    }

    private void MakeFootMark()
    {
        var color = _isPlayer ? SideColors.Player : SideColors.OfTeam(rp!.team);
        // The player always; every fighter where two sides fight (campaign and team deathmatch).
        if (!_isPlayer && _mode is not (1 or 3)) return;
        var go = new GameObject(GameObject.Name + " foot mark");
        footMark = go.AddComponent(new MeshRenderer
        {
            Shape = PrimitiveShape.Cylinder,
            Color = color,
            Unlit = true,
            CastsShadows = false,
            // The cylinder is 1 wide and 2 tall: a thin disc.
            Size = new Vector3(FootMarkRadius * 2f, 0.02f, FootMarkRadius * 2f),
        });
    }

    protected override void OnDestroyed()
    {
        if (m_Text != null) Destroy(m_Text.GameObject);
        if (footMark != null) Destroy(footMark.GameObject);
    }

    protected override void LateUpdate() => Refresh();

    /// <summary>Brings the label and the foot mark up to date with the fighter and the active camera (once a frame, after the cameras moved).</summary>
    public void Refresh()
    {
        var cam = mainScript != null ? mainScript.mainCamera : null;
        if (ShowDebugLines && cam != null) DrawDebugLines(cam);
        if (mainScript != null && mainScript.loadDemo) return;
        if (rp == null) return;
        newPosY = rp.indicatorHeight;
        PlaceFootMark();
        if (cam == null || m_Text == null || playerTxt == null || mainCanvas == null) return;
        var t = playerTxt;

        var p = rp.Transform.Position + new Vector3(0, newPosY, 0);
        var screen = Camera.ScreenSize;
        var s = LabelPoint(cam.WorldToViewportPoint(p), screen, m_edgeBuffer, out m_outOfScreen);

        if (float.IsNaN(s.X) || float.IsNaN(s.Y) || float.IsNaN(s.Z))
        {
            m_Text.Text = "";
            Show(t.UsernumberIcon, false);
            Show(t.healthBar, false);
            Show(t.scorePanel, false);
            Show(t.iconPanel, false);
        }
        else
        {
            m_Text.WorldPosition = mainCanvas.FromScreenBottomLeft(new Vector2(s.X, s.Y), screen);
            if (m_outOfScreen) Pin(cam, t);
            else OverHead(t);
        }

        if (_mode == 2) Crown(t);
        ShowHealth();
        int score = _mode == 3 ? rp.killCount : rp.score;
        if (score != _shownScore && _scoreTxt != null)
        {
            _shownScore = score;
            _scoreTxt.Text = Numbers.Text(score);
        }
    }

    private void Pin(Camera cam, PlayerTxt t)
    {
        if (PointTarget && _arrow != null)
        {
            var local = cam.Transform.InverseTransformPoint(Transform.Position);
            TurnArrow(MathF.Atan2(local.X, local.Y) * -Degrees - 90f, local.X, local.Y);
        }
        m_Text!.Text = "";
        Show(t.UsernumberIcon, true);
        Show(t.healthBar, false);
        Show(t.scorePanel, false);
        Show(t.iconPanel, false);
        if (rp!.team == 0)
        {
            Show(t.UsernumberTxt, false);
            Show(t.UsernumberAllyIcon, true);
        }
        else
        {
            // Every enemy shows its number: team deathmatch's enemy side, and each deathmatch bot on its own side.
            Show(t.UsernumberTxt, true);
            if (t.UsernumberTxt?.GetComponent<Label>() is { } number) number.Text = Numbers.Text(Usernumber);
        }
    }

    private void OverHead(PlayerTxt t)
    {
        TurnArrow(0f, 0f, 0f);
        bool campaignBot = rp!.bot && _mode is 0 or 1;
        m_Text!.Text = campaignBot ? (rp.isBoss ? Username : "") : _isPlayer ? PlayerName : Username;
        Show(t.UsernumberIcon, false);
        Show(t.healthBar, true);
        Show(t.scorePanel, !campaignBot);
        Show(t.iconPanel, !campaignBot);
    }

    /// <summary>The crown goes to the first of the standings; only one label is ever cyan.</summary>
    private void Crown(PlayerTxt t)
    {
        var list = mainScript?.playersList;
        if (list == null || list.Count == 0) return;
        bool leader = list[0] == rp!.GameObject;
        if (leader && m_Text!.Color != SideColors.Leader)
        {
            m_Text.Color = SideColors.Leader;
            SetIconColor(SideColors.Leader);
            Show(t.CrownIcon, true);
        }
        else if (!leader && m_Text!.Color != _baseColor)
        {
            m_Text.Color = _baseColor;
            SetIconColor(defColor);
            Show(t.CrownIcon, false);
        }
    }

    private void ShowHealth()
    {
        int h = rp!.health;
        if (h == _shownHealth) return;
        _shownHealth = h;
        if (_bar != null) _bar.Value = h;
        if (_barText != null) _barText.Text = HealthText(h, _barText.Text);
    }

    private void PlaceFootMark()
    {
        if (footMark == null) return;
        bool show = !rp!.isDead;
        if (footMark.Visible != show) footMark.Visible = show;
        if (!show) return;
        float scale = rp.Transform.LocalScale.Y;
        // Just over the floor under a standing fighter, so the floor does not cover it.
        footMark.Transform.Position = rp.Transform.Position - new Vector3(0, FighterBody.RootHeight * scale - 0.04f, 0);
        var size = new Vector3(scale, 1f, scale);
        if (footMark.Transform.LocalScale != size) footMark.Transform.LocalScale = size;
    }

    private void SetIconColor(Color c)
    {
        if (_icon != null) _icon.Color = c;
        if (_arrow != null) _arrow.Color = c;
    }

    // The arrow's own picture turns; it also moves round the marker's rim to point out of it.
    private void TurnArrow(float degrees, float x, float y)
    {
        if (_arrow == null || degrees == _shownTurn) return;
        _shownTurn = degrees;
        _arrow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees / Degrees);
        float len = MathF.Sqrt(x * x + y * y);
        float rim = _icon != null ? _icon.Size.X * 0.5f + _arrow.Size.X * 0.35f : 0f;
        _arrow.Position = len > 1e-6f ? new Vector2(x / len, -y / len) * rim : Vector2.Zero;
    }

    private void DrawDebugLines(Camera cam)
    {
        var c = cam.Transform.Position;
        var d = Transform.Position - c;
        var f = cam.Transform.Forward;
        var r = cam.Transform.Right;
        var u = cam.Transform.Up;
        var q = c + f * Vector3.Dot(f, d);
        DebugDraw.DrawLine(c, c + d, new Color(1, 0, 1));
        DebugDraw.DrawLine(c, q, new Color(0, 0, 1));
        DebugDraw.DrawLine(q, q + u * Vector3.Dot(u, d), new Color(0, 1, 0));
        DebugDraw.DrawLine(q, q + r * Vector3.Dot(r, d), new Color(1, 0, 0));
    }

    private static void Show(GameObject? part, bool on)
    {
        if (part != null && part.ActiveSelf != on) part.SetActive(on);
    }

    // ---- the rules, apart from the label they move ----

    /// <summary>
    /// Where the label goes for a marker point at <paramref name="viewport"/> (x and y 0 to 1 across the
    /// view, z the depth ahead): in screen pixels from the bottom left, held <paramref name="buffer"/>
    /// inside every edge; a point behind the camera is mirrored onto the top or right border first. Not a
    /// number where that mirroring has nowhere to go.
    /// </summary>
    public static Vector3 LabelPoint(Vector3 viewport, Vector2 screen, float buffer, out bool outOfScreen)
    {
        outOfScreen = IsOutOfScreen(viewport);
        if (viewport.Z < 0) viewport = Maximise(new Vector3(1 - viewport.X, 1 - viewport.Y, 0));
        return ClampToScreen(new Vector3(viewport.X * screen.X, viewport.Y * screen.Y, viewport.Z), screen, buffer);
    }

    /// <summary>A marker point outside the view: beyond an edge, or behind the camera.</summary>
    public static bool IsOutOfScreen(Vector3 viewport) =>
        viewport.X > 1 || viewport.X < 0 || viewport.Y > 1 || viewport.Y < 0 || viewport.Z < 0;

    /// <summary>
    /// The vector divided by its largest component, counting from 0: a point behind the camera, mirrored,
    /// lands on the top or right border. With no component above 0 the result is not a number.
    /// </summary>
    public static Vector3 Maximise(Vector3 v)
    {
        float m = 0f;
        if (v.X > m) m = v.X;
        if (v.Y > m) m = v.Y;
        if (v.Z > m) m = v.Z;
        return v / m;
    }

    /// <summary>Screen pixels held <paramref name="buffer"/> inside every edge; the depth is kept.</summary>
    public static Vector3 ClampToScreen(Vector3 pixels, Vector2 screen, float buffer) => new(
        Math.Clamp(pixels.X, buffer, MathF.Max(buffer, screen.X - buffer)),
        Math.Clamp(pixels.Y, buffer, MathF.Max(buffer, screen.Y - buffer)),
        pixels.Z);

    /// <summary>
    /// The marks over the health bar for health above a full bar: one per started 50 up to three; above
    /// 250 the marks stay as they are (<paramref name="current"/>).
    /// </summary>
    public static string HealthText(int health, string current) => health switch
    {
        <= BarHealth => "",
        <= 150 => "-X-",
        <= 200 => "-X-X-",
        <= 250 => "-X-X-X-",
        _ => current,
    };
}
