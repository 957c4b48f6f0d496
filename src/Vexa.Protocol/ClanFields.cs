namespace Vexa.Protocol;

/// <summary>
/// Where each value stands in the "|"-separated lines of the clan replies. Rows are separated by
/// line breaks; texts in them never hold either separator.
/// </summary>
public static class ClanFields
{
    /// <summary>Clan names: 3 to 24 characters; tags: 2 to 5 letters or digits.</summary>
    public const int MinNameLength = 3;

    public const int MaxNameLength = 24;

    public const int MinTagLength = 2;

    public const int MaxTagLength = 5;

    public const int MaxMessageLength = 200;

    /// <summary>"claninfo|id|name|tag|leader|open|score|members|maxMembers|yourRole|message".</summary>
    public static class Info
    {
        public const int Marker = 0;
        public const int Id = 1;
        public const int Name = 2;
        public const int Tag = 3;
        public const int Leader = 4;
        public const int Open = 5;
        public const int Score = 6;
        public const int Members = 7;
        public const int MaxMembers = 8;
        public const int YourRole = 9;
        public const int Message = 10;
        public const int Count = 11;
    }

    /// <summary>"member|nick|role|kills|deaths|score|banned", oldest member first after the leader and officers.</summary>
    public static class Member
    {
        public const int Marker = 0;
        public const int Nick = 1;
        public const int Role = 2;
        public const int Kills = 3;
        public const int Deaths = 4;
        public const int Score = 5;
        public const int Banned = 6;
        public const int Count = 7;
    }

    /// <summary>"request|nick|kills|deaths|score", oldest first; only the leader and officers get them.</summary>
    public static class Request
    {
        public const int Marker = 0;
        public const int Nick = 1;
        public const int Kills = 2;
        public const int Deaths = 3;
        public const int Score = 4;
        public const int Count = 5;
    }

    /// <summary>"asked|id|name|tag": a request of the caller's own that still waits.</summary>
    public static class Asked
    {
        public const int Marker = 0;
        public const int Id = 1;
        public const int Name = 2;
        public const int Tag = 3;
        public const int Count = 4;
    }

    /// <summary>Header "clanlist|page|pages", then one "id|name|tag|members|open|score" line per clan.</summary>
    public static class List
    {
        public const int Marker = 0;
        public const int Page = 1;
        public const int Pages = 2;
        public const int HeaderCount = 3;

        public const int Id = 0;
        public const int Name = 1;
        public const int Tag = 2;
        public const int Members = 3;
        public const int Open = 4;
        public const int Score = 5;
        public const int Count = 6;
    }

    /// <summary>One "id|name|tag|members|score" line per clan of the ranking, best total score first.</summary>
    public static class RankingLine
    {
        public const int Id = 0;
        public const int Name = 1;
        public const int Tag = 2;
        public const int Members = 3;
        public const int Score = 4;
        public const int Count = 5;
    }
}
