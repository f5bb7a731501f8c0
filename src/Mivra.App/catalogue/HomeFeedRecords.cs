namespace Mivra.App.Catalogue;

// The home page's feed answers, field for field. A missing field keeps 0 or "".

/// <summary>The hot feed's answer.</summary>
public sealed class MainHotUIRet
{
    public int error;
    public List<Room>? data;

    public sealed class Room
    {
        public string nickname = "";
        public string online = "";
        public string room_src = "";
        public string room_id = "";
        public string room_name = "";
    }
}

/// <summary>The looks channel's answer: groups of portrait rooms.</summary>
public sealed class MainYanZhiUIRet
{
    public int error;
    public List<Group>? data;

    public sealed class Group
    {
        public CateInfo? cateInfo;
        public List<Room>? list;
    }

    public sealed class CateInfo
    {
        public int level;
    }

    public sealed class Room
    {
        public string room_id = "";
        public string nickname = "";
        public string room_name = "";
        public string online_num = "";
        public string anchor_city = "";
        public string vertical_src = "";
    }
}

/// <summary>The slide answer (the slide strip and the card slider's slide pictures).</summary>
public sealed class SlideRet
{
    public int error;
    public List<Slide>? data;

    public sealed class Slide
    {
        /// <summary>The room the slide opens.</summary>
        public int id;
        public string pic_url = "";
        public SlideRoom? room;
    }

    public sealed class SlideRoom
    {
        public string room_name = "";
    }
}
