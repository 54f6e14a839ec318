/*
 * Integrates a speed from the arrow keys into a privately held position, then overwrites the
 * object's transform with it every frame.
 */
using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>Debug overlay: slides its object sideways with the arrow keys and shows how.</summary>
public sealed class CameraMovement : Component
{
    public const string Hint = "Use LEFT and RIGHT arrow to move with the camera.";

    private float m_CameraSpeed;
    private Vector3 m_CameraPosition = new(0f, 0f, -2.5f);
    private readonly GuiStyle m_Style = new()
    {
        FontSize = 32,
        TextColor = new Color(1f, 1f, 1f, 1f),
        Alignment = TextAnchor.UpperCenter,
    };

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        // Drag takes 1.5 times the speed per second, so a held key's gain of 10 levels off near
        // 6.7, and releasing it glides to rest.
        m_CameraSpeed += dt * (0f - m_CameraSpeed) * 1.5f;
        if (Input.GetKey(KeyCode.LeftArrow))
            m_CameraSpeed = MathF.Max(m_CameraSpeed - 10f * dt, -10f);
        else if (Input.GetKey(KeyCode.RightArrow))
            m_CameraSpeed = MathF.Min(m_CameraSpeed + 10f * dt, 10f);

        // Only position is clamped: speed built up against an edge remains until drag or the
        // opposite key removes it.
        m_CameraPosition.X = MathUtil.Clamp(m_CameraPosition.X + m_CameraSpeed * dt, -34f, 33f);
        Transform.Position = m_CameraPosition;
    }

    protected override void OnGui(ImmediateGui gui) =>
        gui.DrawLabel(new Rect(0, 0, gui.ScreenWidth, 100), Hint, m_Style);
}
