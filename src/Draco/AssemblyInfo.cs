namespace Vantorelle.Draco;
