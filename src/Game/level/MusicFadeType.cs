/*
 * Gives the two directions a music fade can take, as fixed numbers.
 */
namespace Game;

public enum MusicFadeType
{
    FadeIn = 0,
    FadeOut = 1,
}
