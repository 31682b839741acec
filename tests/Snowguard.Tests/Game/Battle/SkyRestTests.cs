/*
 * Runs a twinkling star, a snowfall with one flake and an inactive letter in a bare scene, and
 * samples the star's alpha and the flake's height around a few frames. Star and snow share one
 * LetterWatch, so switching the letter on and off is all that steers them.
 */
using Snowguard.Engine;
using Snowguard.Game;
using Snowguard.Game.Battle;
using static Snowguard.Tests.Engine.Support.World;

namespace Snowguard.Tests.Game.Battle;

/// <summary>The sky's stars and snow rest while the result letter waits, so its picture stands still.</summary>
public sealed class SkyRestTests
{
    [Fact]
    public void Stars_and_snow_move_in_play_rest_while_the_letter_is_up_and_move_again_once_it_goes()
    {
        var watch = new LetterWatch();
        var star = Make("Star", new SpriteRenderer { Sprite = Square() }, new Twinkle { period = 2f, letter = watch });
        var flake = Make("Flake", new SpriteRenderer { Sprite = Square() });
        var snow = Make("Snow", new Snowfall { fallSpeed = 1f, letter = watch });
        flake.Transform.SetParent(snow.Transform, false);
        var letter = Make(ObjectNames.Letter);
        letter.SetActive(false);
        var rt = WithScene(star, snow, letter);
        var starLight = star.GetComponent<SpriteRenderer>()!;

        (float Light, float Height) Look() => (starLight.Color.A, flake.Transform.LocalPosition.Y);
        bool Moves()
        {
            var before = Look();
            rt.Frames(6);
            var after = Look();
            return after.Light != before.Light && after.Height != before.Height;
        }

        rt.Frames(2);
        Assert.True(Moves(), "in play the star breathes and the flake falls");
        letter.SetActive(true);
        // One frame passes before the sampling, so the change of the letter has been taken in.
        rt.Frames(1);
        Assert.False(Moves(), "with the letter up");
        // Moves is already false when only one of the two stands still, so this exact comparison
        // over 30 frames is what shows that both rest.
        var resting = Look();
        rt.Frames(30);
        Assert.Equal(resting, Look());
        letter.SetActive(false);
        Assert.True(Moves(), "once the letter has gone");
    }
}
