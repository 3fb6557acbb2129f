/// <summary>
/// PLACEHOLDER: the promotional video endpoints (/videos/{name}.y4m) are built separately and
/// replace this file; until then the server maps no video and such addresses answer 404.
/// </summary>
public static class PromoVideos
{
    public static void MapPromoVideos(this WebApplication app)
    {
    }
}
