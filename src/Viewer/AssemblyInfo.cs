namespace Vantorelle.Viewer;
