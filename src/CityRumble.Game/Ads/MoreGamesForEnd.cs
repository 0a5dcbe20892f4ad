using CityRumble.Engine.Core;

namespace CityRumble.Game.Ads;

/// <summary>
/// One icon of the end of a game: it links to its game as laid out, or to the game three further on, the two
/// groups taking turns from one load of its scene to the next.
/// </summary>
public class MoreGamesForEnd : Behaviour
{
    /// <summary>Every end icon made since the app started; all icons of a load see the same count.</summary>
    public static int number;

    public int itemNumber;
    public int alternateItemNumber;
    public int originalItemNumber;
    public bool same;

    public override void Awake()
    {
        if (!MoreGamesForMenu.Shown())
        {
            gameObject.SetActive(false);
        }

        alternateItemNumber = itemNumber + 3;
        originalItemNumber = itemNumber;
        number++;
    }

    public override void Start() => itemNumber = number % 2 == 0 ? alternateItemNumber : originalItemNumber;

    public void ImageClicked() => Application.OpenURL(MoreGamesForMenu.Address(itemNumber, same));
}
