using Reelora.Tests.Desktop;
using Xunit.Abstractions;

namespace Reelora.Tests.Journey;

/// <summary>The whole journey through a portrait theme, and the same film made again by the film command.</summary>
public sealed class PortraitJourneyTests(ITestOutputHelper output) : WholeJourney(output)
{
    [WindowInputFact]
    public void A_new_user_films_three_photos_in_a_portrait_theme_watches_seeks_shares_goes_home_and_the_film_command_makes_the_same_film() =>
        Run(new Case("s1", Category: 0, Photos: 3, Landscape: false), sameFilm: true);
}

/// <summary>The whole journey through a landscape theme: the picker turns the window upright and the film and its preview turn it back.</summary>
public sealed class LandscapeJourneyTests(ITestOutputHelper output) : WholeJourney(output)
{
    [WindowInputFact]
    public void A_new_user_films_four_photos_in_a_landscape_theme_watches_seeks_shares_and_goes_home() =>
        Run(new Case("s7", Category: 2, Photos: 4, Landscape: true), sameFilm: false);
}
