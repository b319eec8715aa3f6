/*
 * Moves a square target, turns clicks on it into points and draws the scene. Begin supplies the
 * level and preloaded data; until then OnUpdate returns at once and Draw falls back to an empty
 * title and a default colour. Enabling registers the object with the engine loop as a drawer and
 * disabling removes it. OnUpdate changes the position and score, which Draw only reads.
 */
using System.Numerics;
using Corvel.Engine.Drawing;
using Corvel.Engine.Hosting;
using Corvel.Engine.Input;
using Corvel.Engine.Platform;
using Corvel.Engine.Scene;
using Corvel.Engine.Timing;

namespace DemoGame;

/// <summary>The playable view: a target that bounces around the screen; clicking it scores a point.</summary>
public sealed class PlayField : Behaviour, IFrameDrawer
{
    private const float TargetSize = 72f;

    private GameEntry? _entry;
    private Vector2[] _stars = [];
    private string _bonus = "";
    private QrBadge? _badge;
    private Vector2 _position = new(120, 160);
    private Vector2 _velocity = new(1, 0.7f);
    private int _score;
    /// <summary>
    /// Refreshed in Begin and at each point, so Draw can show the size without encoding a message
    /// every frame.
    /// </summary>
    private int _scoreMessageBytes;

    public int Order => 0;

    /// <summary>The points scored so far.</summary>
    public int Score => _score;

    /// <summary>Starts play with the preloaded data.</summary>
    internal void Begin(GameEntry entry, byte[] starBytes, string bonus)
    {
        _entry = entry;
        _bonus = bonus;
        _badge = new QrBadge(entry.ContentVersion);
        // Normalizing first makes Speed the length of the whole velocity, not of one axis.
        _velocity = Vector2.Normalize(_velocity) * entry.Level.Speed;
        // A star takes four bytes, a 16-bit x and then a 16-bit y. The division drops an
        // incomplete last star and 400 is the cap: 10 bytes give 2 stars, 4000 give 400.
        _stars = new Vector2[Math.Min(starBytes.Length / 4, 400)];
        for (var i = 0; i < _stars.Length; i++)
        {
            // Stored as fractions from 0 to 1, which Draw scales by the current screen size.
            _stars[i] = new Vector2(BitConverter.ToUInt16(starBytes, i * 4) / 65535f, BitConverter.ToUInt16(starBytes, (i * 4) + 2) / 65535f);
        }

        _scoreMessageBytes = ScoreMessage.Encode("player", 0).Length;
    }

    public void Draw(IRenderer renderer)
    {
        var width = Screen.Width;
        var height = Screen.Height;
        renderer.FillRect(new Rect(0, 0, width, height), new Color(0.04f, 0.05f, 0.12f));
        foreach (var star in _stars)
        {
            renderer.FillRect(new Rect(star.X * width, star.Y * height, 2, 2), new Color(0.8f, 0.85f, 1f, 0.7f));
        }

        var colors = _entry?.Level.Colors ?? [];
        // The colour changes with each point and wraps round: with three colours, score 4 picks
        // index 1. The count check also keeps the remainder from dividing by zero.
        var color = colors.Count > 0 ? ParseColor(colors[_score % colors.Count]) : new Color(1f, 0.6f, 0.2f);
        // Only the picture turns, about the square's centre; the click test in OnUpdate uses the
        // unturned square.
        renderer.FillRotatedRect(new Rect(_position.X, _position.Y, TargetSize, TargetSize), _position + new Vector2(TargetSize / 2), Time.FrameCount * 2f % 360f, color);

        var style = new TextStyle(28, true, Color.White);
        renderer.DrawText(_entry?.Level.Title ?? "", new Vector2(24, 20), style);
        renderer.DrawText($"Score {_score}   (score message {_scoreMessageBytes} bytes)", new Vector2(24, 60), new TextStyle(20, false, Color.White));
        if (_bonus.Length > 0)
        {
            renderer.DrawText(_bonus, new Vector2(24, 92), new TextStyle(20, false, new Color(1f, 0.9f, 0.4f)));
        }

        _badge?.Draw(renderer, new Vector2(width - 24 - QrBadge.Side, height - 24 - QrBadge.Side));
    }

    protected override void OnEnable() => EngineLoop.Current.AddDrawer(this);

    protected override void OnDisable() => EngineLoop.Current.RemoveDrawer(this);

    protected override void OnUpdate()
    {
        if (_entry == null)
        {
            return;
        }

        // A long frame counts as at most 0.1 seconds, so at speed 200 the target never moves more
        // than 20 pixels in one update.
        var step = Math.Min(Time.UnscaledDeltaTime, 0.1f);
        _position += _velocity * step;
        if (_position.X < 0 || _position.X + TargetSize > Screen.Width)
        {
            _velocity.X = -_velocity.X;
            // Without the clamp the target could still be outside on the next update, flip again
            // and stick to the edge. The inner Max keeps the upper bound from going below zero on
            // a screen narrower than the target, where Math.Clamp would throw.
            _position.X = Math.Clamp(_position.X, 0, Math.Max(0, Screen.Width - TargetSize));
        }

        if (_position.Y < 0 || _position.Y + TargetSize > Screen.Height)
        {
            _velocity.Y = -_velocity.Y;
            _position.Y = Math.Clamp(_position.Y, 0, Math.Max(0, Screen.Height - TargetSize));
        }

        var input = InputState.Current;
        if (input.MousePressed && new Rect(_position.X, _position.Y, TargetSize, TargetSize).Contains(input.MousePosition.X, input.MousePosition.Y))
        {
            _score++;
            _scoreMessageBytes = ScoreMessage.Encode("player", _score).Length;
        }
    }

    /// <summary>
    /// "#FF8000" parses to 0xFF8000, whose bytes give 255, 128 and 0. Text of another length or
    /// that does not parse gives white, including the empty string LevelData stores for a null
    /// colour.
    /// </summary>
    private static Color ParseColor(string hex) =>
        hex.Length == 7 && hex[0] == '#' && int.TryParse(hex.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out var rgb)
            ? Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb)
            : Color.White;
}
