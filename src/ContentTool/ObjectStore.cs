using System.Net;
using Amazon;
using Amazon.Runtime;
using Amazon.Runtime.CredentialManagement;
using Amazon.S3;
using Amazon.S3.Model;

namespace Kesto.ContentTool;

/// <summary>Where a release goes: "s3://bucket/prefix" (the prefix may be empty).</summary>
public sealed record StoreLocation(string Bucket, string Prefix)
{
    public static StoreLocation Parse(string text)
    {
        if (!text.StartsWith("s3://", StringComparison.Ordinal)) throw new FormatException($"\"{text}\" is not an s3://bucket/prefix location");
        var rest = text[5..];
        var slash = rest.IndexOf('/');
        var bucket = slash < 0 ? rest : rest[..slash];
        var prefix = slash < 0 ? "" : rest[(slash + 1)..].Trim('/');
        // Bucket names are DNS labels; keys are kept to plain path segments, so no ".." or empty segment names a key.
        if (bucket.Length is < 3 or > 63 || !bucket.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c is '-' or '.'))
            throw new FormatException($"\"{bucket}\" is not a bucket name (3 to 63 lower-case letters, digits, '-' and '.')");
        if (prefix.Split('/').Any(s => s is "." or ".." || (prefix.Length > 0 && s.Length == 0)) || prefix.Any(char.IsControl))
            throw new FormatException($"\"{prefix}\" is not a key prefix of plain path segments");
        return new StoreLocation(bucket, prefix);
    }

    /// <summary>The key of a path below the prefix.</summary>
    public string Key(string path) => Prefix.Length == 0 ? path : Prefix + "/" + path;

    public override string ToString() => $"s3://{Bucket}/{Prefix}";
}

/// <summary>How to reach the store. Unset values come from the usual AWS environment (AWS_ENDPOINT_URL_S3,
/// AWS_ENDPOINT_URL, AWS_REGION, AWS_DEFAULT_REGION, AWS_ACCESS_KEY_ID with AWS_SECRET_ACCESS_KEY, AWS_PROFILE and the
/// shared credentials file). Credentials are never taken from the command line, printed or logged.</summary>
public sealed class StoreSettings
{
    /// <summary>An S3-compatible endpoint ("http://127.0.0.1:9000"); none: AWS itself.</summary>
    public string? Endpoint { get; set; }
    public string? Region { get; set; }
    /// <summary>A profile of the shared credentials file.</summary>
    public string? Profile { get; set; }
    /// <summary>Explicit credentials (in-process callers only).</summary>
    public AWSCredentials? Credentials { get; set; }
    /// <summary>Attempts per request, the SDK's own retries of throttled and failed requests included.</summary>
    public int Attempts { get; set; } = 4;

    internal AmazonS3Client CreateClient()
    {
        var endpoint = Endpoint ?? Env("AWS_ENDPOINT_URL_S3") ?? Env("AWS_ENDPOINT_URL");
        var region = Region ?? Env("AWS_REGION") ?? Env("AWS_DEFAULT_REGION") ?? "us-east-1";
        var config = new AmazonS3Config
        {
            // Object stores other than AWS answer for the bucket in the path, not in the host name.
            ForcePathStyle = endpoint != null,
            MaxErrorRetry = Math.Max(0, Attempts - 1),
            // Plain uploads with a declared length: every S3-compatible store takes those, not all take trailing checksums.
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
            Timeout = TimeSpan.FromMinutes(5),
        };
        if (endpoint != null)
        {
            if (!Uri.TryCreate(endpoint, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https") || u.UserInfo.Length > 0)
                throw new FormatException($"the endpoint \"{endpoint}\" is not an http(s) URL without user name");
            config.ServiceURL = endpoint;
            config.AuthenticationRegion = region;
        }
        else config.RegionEndpoint = RegionEndpoint.GetBySystemName(region);
        var credentials = Credentials ?? ProfileCredentials();
        return credentials != null ? new AmazonS3Client(credentials, config) : new AmazonS3Client(config);
    }

    AWSCredentials? ProfileCredentials()
    {
        if (Profile == null) return null;
        if (new CredentialProfileStoreChain().TryGetAWSCredentials(Profile, out var c)) return c;
        throw new ContentException($"no credentials for the profile \"{Profile}\" in the shared credentials file");
    }

    static string? Env(string name) => Environment.GetEnvironmentVariable(name) is { Length: > 0 } v ? v : null;
}

/// <summary>What the store holds under a key: its length and the SHA-256 kept in its metadata (null without one).</summary>
public sealed record StoredObject(long Length, string? Checksum, string? CacheControl);

/// <summary>The few object-store operations publishing needs, with large files sent in parts that are retried one by one.</summary>
public sealed class ObjectStore : IDisposable
{
    public const long DefaultPartSize = 16L << 20;
    const string ChecksumKey = "x-amz-meta-sha256";

    readonly AmazonS3Client client;
    readonly StoreSettings settings;

    public ObjectStore(StoreSettings settings)
    {
        this.settings = settings;
        client = settings.CreateClient();
    }

    /// <summary>Files of at least this length go in parts of this length.</summary>
    public long PartSize { get; init; } = DefaultPartSize;
    public int PartsInParallel { get; init; } = 4;
    /// <summary>Called with the bytes of every part or object sent (from several threads).</summary>
    public Action<long>? Sent { get; init; }

    public async Task<StoredObject?> HeadAsync(string bucket, string key, CancellationToken ct)
    {
        try
        {
            var r = await client.GetObjectMetadataAsync(new GetObjectMetadataRequest { BucketName = bucket, Key = key }, ct);
            var sum = r.Metadata[ChecksumKey];
            return new StoredObject(r.ContentLength, string.IsNullOrEmpty(sum) ? null : sum.ToLowerInvariant(), r.Headers.CacheControl);
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound) { return null; }
    }

    public async Task<string?> GetTextAsync(string bucket, string key, CancellationToken ct)
    {
        try
        {
            using var r = await client.GetObjectAsync(new GetObjectRequest { BucketName = bucket, Key = key }, ct);
            using var reader = new StreamReader(r.ResponseStream);
            return await reader.ReadToEndAsync(ct);
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound) { return null; }
    }

    public async Task PutTextAsync(string bucket, string key, string text, string contentType, string cacheControl, CancellationToken ct)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        var r = new PutObjectRequest
        {
            BucketName = bucket,
            Key = key,
            InputStream = new MemoryStream(bytes),
            ContentType = contentType,
            UseChunkEncoding = false,
            AutoCloseStream = true,
        };
        r.Headers.CacheControl = cacheControl;
        r.Metadata[ChecksumKey] = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));
        await client.PutObjectAsync(r, ct);
        Sent?.Invoke(bytes.Length);
    }

    /// <summary>Uploads a file with its content type, cache header and checksum metadata; in parts when it is large.</summary>
    public async Task PutFileAsync(string bucket, string key, string file, long length, string checksum, string contentType, string cacheControl, CancellationToken ct)
    {
        if (length < PartSize)
        {
            var r = new PutObjectRequest
            {
                BucketName = bucket,
                Key = key,
                FilePath = file,
                ContentType = contentType,
                UseChunkEncoding = false,
            };
            r.Headers.CacheControl = cacheControl;
            r.Metadata[ChecksumKey] = checksum;
            await client.PutObjectAsync(r, ct);
            Sent?.Invoke(length);
            return;
        }
        var start = new InitiateMultipartUploadRequest { BucketName = bucket, Key = key, ContentType = contentType };
        start.Headers.CacheControl = cacheControl;
        start.Metadata[ChecksumKey] = checksum;
        var upload = await client.InitiateMultipartUploadAsync(start, ct);
        try
        {
            int parts = (int)((length + PartSize - 1) / PartSize);
            var tags = new PartETag[parts];
            using var gate = new SemaphoreSlim(PartsInParallel);
            await Task.WhenAll(Enumerable.Range(0, parts).Select(async i =>
            {
                await gate.WaitAsync(ct);
                try { tags[i] = await PutPartAsync(bucket, key, upload.UploadId, file, i, Math.Min(PartSize, length - i * PartSize), ct); }
                finally { gate.Release(); }
            }));
            await client.CompleteMultipartUploadAsync(new CompleteMultipartUploadRequest
            {
                BucketName = bucket,
                Key = key,
                UploadId = upload.UploadId,
                PartETags = [.. tags],
            }, ct);
        }
        catch
        {
            // An unfinished upload would keep its parts (and their cost) in the bucket.
            try { await client.AbortMultipartUploadAsync(new AbortMultipartUploadRequest { BucketName = bucket, Key = key, UploadId = upload.UploadId }, CancellationToken.None); }
            catch (Exception e) when (e is AmazonServiceException or HttpRequestException or IOException) { }
            throw;
        }
    }

    /// <summary>One part, tried again on a failure of the store or the connection.</summary>
    async Task<PartETag> PutPartAsync(string bucket, string key, string uploadId, string file, int index, long size, CancellationToken ct)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                var r = await client.UploadPartAsync(new UploadPartRequest
                {
                    BucketName = bucket,
                    Key = key,
                    UploadId = uploadId,
                    PartNumber = index + 1,
                    FilePath = file,
                    FilePosition = index * PartSize,
                    PartSize = size,
                    UseChunkEncoding = false,
                }, ct);
                Sent?.Invoke(size);
                return new PartETag(index + 1, r.ETag);
            }
            catch (Exception e) when (attempt < settings.Attempts && !ct.IsCancellationRequested
                                      && (e is HttpRequestException or IOException || e is AmazonServiceException { StatusCode: >= HttpStatusCode.InternalServerError or HttpStatusCode.RequestTimeout }))
            {
                await Task.Delay(TimeSpan.FromMilliseconds(200 * attempt * attempt), ct);
            }
        }
    }

    public async Task DeleteAsync(string bucket, string key, CancellationToken ct) =>
        await client.DeleteObjectAsync(new DeleteObjectRequest { BucketName = bucket, Key = key }, ct);

    public void Dispose() => client.Dispose();
}
