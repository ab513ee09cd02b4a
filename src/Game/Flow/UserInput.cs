using System.Numerics;
using Engine;
using Engine.UI;

namespace NewGame;

/// <summary>
/// The full-screen input catcher: sits on an invisible graphic covering the UI and hands the event system's pointer
/// down, pointer up and drag events of that surface to its receiver as screen points (pixels, origin bottom left,
/// z = 0). Events before <see cref="Initialize"/> are dropped.
/// </summary>
/// <remarks>Main thread, during the frame's input.</remarks>
public sealed class UserInput : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    /// <summary>Whatever consumes the game's pointer input (the game loop's <see cref="GameManager"/>).</summary>
    public interface IReceiver
    {
        void OnPointerDown(Vector3 position);

        void OnPointerUp(Vector3 position);

        void OnDrag(Vector3 position);
    }

    private IReceiver? receiver;

    /// <summary>Makes <paramref name="target"/> the receiver of the surface's events.</summary>
    public void Initialize(IReceiver target) => receiver = target;

    public void OnPointerDown(PointerEventData eventData) => receiver?.OnPointerDown(ToScreenPoint(eventData));

    public void OnPointerUp(PointerEventData eventData) => receiver?.OnPointerUp(ToScreenPoint(eventData));

    public void OnDrag(PointerEventData eventData) => receiver?.OnDrag(ToScreenPoint(eventData));

    private static Vector3 ToScreenPoint(PointerEventData eventData) => new(eventData.Position.X, eventData.Position.Y, 0f);
}
