/*
 * Names the database a test server runs on, SQLite or PostgreSQL.
 */
namespace Kravel.Backend.Tests.Support;

public enum Store
{
    Sqlite,
    Postgres,
}
