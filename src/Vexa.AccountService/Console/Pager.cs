namespace Vexa.AccountService.Console;

/// <summary>Where a paged list stands: this page, the last one, and whether there are neighbours.</summary>
public sealed record Pager(int Page, int PageSize, long Total)
{
    public int LastPage => (int)Math.Max(1, (Total + PageSize - 1) / PageSize);

    public bool HasPrevious => Page > 1;

    public bool HasNext => Page < LastPage;

    public int Skip => (Page - 1) * PageSize;
}
