/*
 * Drives the shared fixture for 1000 frames of changing key, mouse and stick input and requires
 * that the frames, with their subscribed callbacks, allocate nothing after a 200-frame warm-up.
 */
using Vornak.Engine.Input;

namespace Vornak.Engine.Tests.Input;

public class InputAllocationTests
{
    [Fact]
    public void Steady_frames_with_callbacks_firing_allocate_nothing()
    {
        var f = new InputFixture();
        float sum = 0;
        f.moveUp.performed += c => sum += c.ReadValue<float>();
        f.moveUp.canceled += c => sum += c.ControlPath.Length;
        f.move.performed += c => sum += c.ReadValue<Vector2>().x;
        f.delta.performed += c => sum += c.ReadValue<Vector2>().y;

        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // Alternating press and release makes the button callbacks fire throughout the
                // run, performed on even frames and canceled on odd ones.
                if (i % 2 == 0) { f.device.PressKey(Key.UP_ARROW); f.device.PressKey(Key.D); }
                else { f.device.ReleaseKey(Key.UP_ARROW); f.device.ReleaseKey(Key.D); }
                f.device.MoveMouse(new Vector2(i % 7, i % 5));
                f.device.SetLeftStick(new Vector2(0f, (i % 3) * 0.5f));
                f.Frame();
            }
        }

        Run(200); // warm up
        Assert.Equal(0, Allocations.LeastOf(3, () => Run(1000)));
        // Shows that the callbacks really ran, so the zero was not measured on idle input.
        Assert.NotEqual(0f, sum);
    }
}
