/*
 * Plays level 1 until the camera has settled, records its field of view and local position, then
 * compares both after a burst of speed and after a leap off the slide.
 */
namespace SlideRush.Tests.RaceContent;

/// <summary>The race camera reads speed and flight.</summary>
public class ChaseCameraTests
{
    [Fact]
    public void The_view_widens_with_speed_and_the_camera_pulls_back_in_flight()
    {
        using var game = new PlayedRace();
        game.Play(1);
        game.Scene.Frames(150);
        var camera = GameFlow.Instance.CameraGameplay;
        var user = game.User;
        float cruising = camera.FieldOfView;
        var rest = camera.Transform.LocalPosition;

        user.ChangeSpeed(C.GameConfig.MaxSpeed + 3f, 0f);
        game.Scene.Frames(20);
        Assert.True(camera.FieldOfView > cruising + 3f, $"{camera.FieldOfView} at speed {user.Speed}");

        user._hasControl = true;
        // Just past the 0 edge, so the racer takes off; the 30 frames give the camera time to draw
        // back.
        user._subRatioPath = -0.05f;
        game.Scene.Frames(30);
        Assert.Equal(PlayerState.Flying, user.State);
        Assert.True(camera.Transform.LocalPosition.Z < rest.Z - 0.4f && camera.Transform.LocalPosition.Y > rest.Y + 0.2f,
            $"camera at {camera.Transform.LocalPosition}, rests at {rest}");
    }
}
