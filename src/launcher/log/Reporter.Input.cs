using System.Numerics;
using Corvel.Engine.Input;
using Corvel.Engine.Platform;

public partial class Reporter
{
    private static bool IsTouchPlatform(InputState input) => input.Platform is PlatformKind.Android or PlatformKind.IPhone;

    /// <summary>Shows the overlay on the Logs page.</summary>
    private void doShow()
    {
        show = true;
        currentView = ReportView.Logs;

        // A second Initialize with the show toggle set must not stack a second drawing component.
        if (GetComponent<ReporterGUI>() == null)
        {
            SceneObject.AddComponent<ReporterGUI>();
        }
    }

    /// <summary>True when the opening gesture is complete: a long one-finger or left-button drag, or Ctrl+Alt+D on the desktop.</summary>
    private bool isGestureDone()
    {
        var input = InputState.Current;
        if (IsTouchPlatform(input))
        {
            if (input.TouchCount != 1)
            {
                gestureDetector.Clear();
            }
            else
            {
                var touch = input.Touches[0];
                if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                {
                    gestureDetector.Clear();
                }
                else if (touch.Phase == TouchPhase.Moved)
                {
                    RecordGesturePoint(touch.Position);
                }
            }
        }
        else
        {
            if ((input.IsHeld(Key.LeftControl) || input.IsHeld(Key.RightControl))
                && (input.IsHeld(Key.LeftAlt) || input.IsHeld(Key.RightAlt))
                && input.IsHeld(Key.D))
            {
                return true;
            }

            if (input.MouseReleased)
            {
                gestureDetector.Clear();
            }
            else if (input.MouseHeld)
            {
                RecordGesturePoint(input.MousePosition);
            }
        }

        if (gestureDetector.Count == 2)
        {
            var done = Vector2.Distance(gestureDetector[0], gestureDetector[1]) > 0.8f * Screen.Width;
            gestureDetector.Clear();
            return done;
        }

        return false;
    }

    private void RecordGesturePoint(Vector2 point)
    {
        if (gestureDetector.Count == 0)
        {
            gestureDetector.Add(point);
        }
        else if (Vector2.Distance(gestureDetector[^1], point) > 0.8f * Screen.Width)
        {
            gestureDetector.Add(point);
        }
    }

    /// <summary>Where a press began, when one began in this frame; otherwise (0, 0) with <see cref="downPos"/> kept.</summary>
    private Vector2 getDownPos()
    {
        var input = InputState.Current;
        if (IsTouchPlatform(input))
        {
            if (input.TouchCount == 1 && input.Touches[0].Phase == TouchPhase.Began)
            {
                downPos = input.Touches[0].Position;
                return downPos;
            }
        }
        else if (input.MousePressed)
        {
            downPos = input.MousePosition;
            return downPos;
        }

        return Vector2.Zero;
    }

    /// <summary>The drag offset from where the current press began; (0, 0) when nothing is pressed.</summary>
    private Vector2 getDrag()
    {
        var input = InputState.Current;
        if (IsTouchPlatform(input))
        {
            return input.TouchCount == 1 ? input.Touches[0].Position - downPos : Vector2.Zero;
        }

        if (input.MouseHeld)
        {
            mousePosition = input.MousePosition;
            return mousePosition - downPos;
        }

        return Vector2.Zero;
    }
}
