namespace Quorvel.GameClient;

/// <summary>A row of a static table; every table's primary key is <see cref="Id"/>.</summary>
public interface ITableRow
{
    int Id { get; }
}
