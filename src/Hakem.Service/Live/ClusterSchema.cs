/*
 * Sets up the cluster membership store in PostgreSQL: its tables, the functions that write to
 * them, and the OrleansQuery rows that hold the text of each query. Reads start from the
 * deployment's version row and left join the silo rows, so a deployment without silos still yields
 * its version. Inserting or updating a silo passes the version the caller expects; the silo row
 * and the version change together or not at all, and a row count of 0 reports that nothing
 * changed. The version row must exist first, because the foreign key and the version check both
 * depend on it. Alive-time updates leave the version alone.
 */
namespace Hakem.Service.Live;

/// <summary>
/// The tables and named queries that Orleans' ADO.NET membership reads from the database
/// (its package ships no script). The provider looks its queries up in OrleansQuery by key and
/// binds parameters named after the columns. Times are timestamptz and every argument is cast,
/// so the functions resolve whatever .NET type the provider binds (a UTC DateTime, an int or
/// a long).
/// </summary>
internal static class ClusterSchema
{
    /// <summary>
    /// A failed ASSERT jumps to the handler, which undoes the inner block's writes before 0 is
    /// returned; without it, an insert with a stale version would leave its silo row behind. With
    /// version 7 stored, a caller passing 7 raises it to 8 and gets 1; a second caller still
    /// passing 7 matches no version row and gets 0. An insert whose key exists also ends at 0,
    /// through n &gt; 0. PostgreSQL skips ASSERT when plpgsql.check_asserts is off, so it must stay
    /// on. Deletion clears silo rows before the version row they reference. Plain CREATE makes a
    /// second run on the same schema fail.
    /// </summary>
    public const string Sql = """
CREATE TABLE OrleansQuery
(
    QueryKey varchar(64) NOT NULL,
    QueryText varchar(8000) NOT NULL,
    CONSTRAINT OrleansQuery_Key PRIMARY KEY(QueryKey)
);

CREATE TABLE OrleansMembershipVersionTable
(
    DeploymentId varchar(150) NOT NULL,
    Timestamp timestamptz NOT NULL DEFAULT now(),
    Version integer NOT NULL DEFAULT 0,
    CONSTRAINT PK_OrleansMembershipVersionTable_DeploymentId PRIMARY KEY(DeploymentId)
);

CREATE TABLE OrleansMembershipTable
(
    DeploymentId varchar(150) NOT NULL,
    Address varchar(45) NOT NULL,
    Port integer NOT NULL,
    Generation integer NOT NULL,
    SiloName varchar(150) NOT NULL,
    HostName varchar(150) NOT NULL,
    Status integer NOT NULL,
    ProxyPort integer NULL,
    SuspectTimes varchar(8000) NULL,
    StartTime timestamptz NOT NULL,
    IAmAliveTime timestamptz NOT NULL,
    CONSTRAINT PK_MembershipTable_DeploymentId PRIMARY KEY(DeploymentId, Address, Port, Generation),
    CONSTRAINT FK_MembershipTable_MembershipVersionTable_DeploymentId FOREIGN KEY (DeploymentId) REFERENCES OrleansMembershipVersionTable (DeploymentId)
);

CREATE FUNCTION orleans_insert_membership_version(deployment varchar)
RETURNS TABLE(row_count integer) AS $f$
DECLARE n integer := 0;
BEGIN
    INSERT INTO OrleansMembershipVersionTable (DeploymentId) VALUES (deployment)
    ON CONFLICT (DeploymentId) DO NOTHING;
    GET DIAGNOSTICS n = ROW_COUNT;
    RETURN QUERY SELECT n;
END
$f$ LANGUAGE plpgsql;

CREATE FUNCTION orleans_insert_membership(
    deployment varchar, address_arg varchar, port_arg integer, generation_arg integer,
    silo_name varchar, host_name varchar, status_arg integer, proxy_port integer,
    start_time timestamptz, alive_time timestamptz, version_arg integer)
RETURNS TABLE(row_count integer) AS $f$
DECLARE n integer := 0;
BEGIN
    BEGIN
        INSERT INTO OrleansMembershipTable
            (DeploymentId, Address, Port, Generation, SiloName, HostName, Status, ProxyPort, StartTime, IAmAliveTime)
        VALUES (deployment, address_arg, port_arg, generation_arg, silo_name, host_name, status_arg, proxy_port, start_time, alive_time)
        ON CONFLICT (DeploymentId, Address, Port, Generation) DO NOTHING;
        GET DIAGNOSTICS n = ROW_COUNT;
        UPDATE OrleansMembershipVersionTable
        SET Timestamp = now(), Version = Version + 1
        WHERE DeploymentId = deployment AND Version = version_arg AND n > 0;
        GET DIAGNOSTICS n = ROW_COUNT;
        ASSERT n <> 0, 'no rows affected, rollback';
        RETURN QUERY SELECT n;
    EXCEPTION WHEN assert_failure THEN
        RETURN QUERY SELECT 0;
    END;
END
$f$ LANGUAGE plpgsql;

CREATE FUNCTION orleans_update_membership(
    deployment varchar, address_arg varchar, port_arg integer, generation_arg integer,
    status_arg integer, suspect_times varchar, alive_time timestamptz, version_arg integer)
RETURNS TABLE(row_count integer) AS $f$
DECLARE n integer := 0;
BEGIN
    BEGIN
        UPDATE OrleansMembershipVersionTable
        SET Timestamp = now(), Version = Version + 1
        WHERE DeploymentId = deployment AND Version = version_arg;
        GET DIAGNOSTICS n = ROW_COUNT;
        UPDATE OrleansMembershipTable
        SET Status = status_arg, SuspectTimes = suspect_times, IAmAliveTime = alive_time
        WHERE DeploymentId = deployment AND Address = address_arg AND Port = port_arg
          AND Generation = generation_arg AND n > 0;
        GET DIAGNOSTICS n = ROW_COUNT;
        ASSERT n <> 0, 'no rows affected, rollback';
        RETURN QUERY SELECT n;
    EXCEPTION WHEN assert_failure THEN
        RETURN QUERY SELECT 0;
    END;
END
$f$ LANGUAGE plpgsql;

INSERT INTO OrleansQuery(QueryKey, QueryText) VALUES
('UpdateIAmAlivetimeKey', '
    UPDATE OrleansMembershipTable SET IAmAliveTime = @IAmAliveTime::timestamptz
    WHERE DeploymentId = @DeploymentId::varchar AND Address = @Address::varchar
      AND Port = @Port::integer AND Generation = @Generation::integer;'),
('InsertMembershipVersionKey', '
    SELECT * FROM orleans_insert_membership_version(@DeploymentId::varchar);'),
('InsertMembershipKey', '
    SELECT * FROM orleans_insert_membership(@DeploymentId::varchar, @Address::varchar, @Port::integer,
        @Generation::integer, @SiloName::varchar, @HostName::varchar, @Status::integer, @ProxyPort::integer,
        @StartTime::timestamptz, @IAmAliveTime::timestamptz, @Version::integer);'),
('UpdateMembershipKey', '
    SELECT * FROM orleans_update_membership(@DeploymentId::varchar, @Address::varchar, @Port::integer,
        @Generation::integer, @Status::integer, @SuspectTimes::varchar, @IAmAliveTime::timestamptz, @Version::integer);'),
('MembershipReadRowKey', '
    SELECT v.DeploymentId, m.Address, m.Port, m.Generation, m.SiloName, m.HostName, m.Status,
           m.ProxyPort, m.SuspectTimes, m.StartTime, m.IAmAliveTime, v.Version
    FROM OrleansMembershipVersionTable v
    LEFT OUTER JOIN OrleansMembershipTable m ON v.DeploymentId = m.DeploymentId
        AND m.Address = @Address::varchar AND m.Port = @Port::integer AND m.Generation = @Generation::integer
    WHERE v.DeploymentId = @DeploymentId::varchar;'),
('MembershipReadAllKey', '
    SELECT v.DeploymentId, m.Address, m.Port, m.Generation, m.SiloName, m.HostName, m.Status,
           m.ProxyPort, m.SuspectTimes, m.StartTime, m.IAmAliveTime, v.Version
    FROM OrleansMembershipVersionTable v
    LEFT OUTER JOIN OrleansMembershipTable m ON v.DeploymentId = m.DeploymentId
    WHERE v.DeploymentId = @DeploymentId::varchar;'),
('DeleteMembershipTableEntriesKey', '
    DELETE FROM OrleansMembershipTable WHERE DeploymentId = @DeploymentId::varchar;
    DELETE FROM OrleansMembershipVersionTable WHERE DeploymentId = @DeploymentId::varchar;'),
('GatewaysQueryKey', '
    SELECT Address, ProxyPort, Generation FROM OrleansMembershipTable
    WHERE DeploymentId = @DeploymentId::varchar AND Status = @Status::integer AND ProxyPort > 0;'),
('CleanupDefunctSiloEntriesKey', '
    DELETE FROM OrleansMembershipTable
    WHERE DeploymentId = @DeploymentId::varchar AND IAmAliveTime < @IAmAliveTime::timestamptz AND Status != 3;');
""";
}
