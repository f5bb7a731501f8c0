namespace Mivra.Api.Entity;

/// <summary>One category of the open API's category list.</summary>
public class GameCategoryEntity
{
    public string cate_id = "";
    public string game_name = "";
    public string short_name = "";
    public string game_url = "";
    public string game_src = "";
    public string game_icon = "";
}
