/// <summary>
/// The service's catalog: with <c>syncNotebooks</c> every notebook of the user, and for each notebook named in
/// <c>noteCatalogs</c> the catalog of its notes.
/// </summary>
public class CatalogPayload : BinaryJsonBase
{
    public bool syncNotebooks;
    public NotebookCatalogItems? notebookCatalog;
    public List<NoteCatalogItems>? noteCatalogs = new();
}
