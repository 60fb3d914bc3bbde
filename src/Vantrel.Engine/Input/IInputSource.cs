namespace Vantrel.Engine.Input;

/// <summary>Where input comes from: the window's devices, or a script of presses in tests.</summary>
public interface IInputSource
{
    /// <summary>Fills the state of the frame that is starting; <paramref name="state"/> arrives cleared.</summary>
    void Read(InputState state);
}
